namespace Tarvo.Core.Audio;

/// <summary>The volume controls a voice follows: the master volume always, and the effects or UI volume on top.</summary>
public enum AudioBus
{
    Master,
    Effects,
    Ui,
}
