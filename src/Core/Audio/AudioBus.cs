namespace Tarvo.Core.Audio;

/// <summary>The volume controls a voice follows: the master volume always, and the effects, UI or music volume on top.</summary>
public enum AudioBus
{
    Master,
    Effects,
    Ui,
    Music,
}
