namespace Tarvo.Core.Audio;

/// <summary>
/// The master, effects, UI and music volumes (0 to 1) and the gain they give a voice on a bus. Backends keep one
/// and apply its gain to every voice, so the settings menu changes all sounds through one place.
/// </summary>
public sealed class AudioMixer
{
    private float _master = 1f;
    private float _effects = 1f;
    private float _ui = 1f;
    private float _music = 1f;

    public float GetVolume(AudioBus bus) => bus switch
    {
        AudioBus.Effects => _effects,
        AudioBus.Ui => _ui,
        AudioBus.Music => _music,
        _ => _master,
    };

    /// <summary>Sets a bus's volume; values outside 0 to 1 are held at the nearer end and a non-finite one counts as 0.</summary>
    public void SetVolume(AudioBus bus, float volume)
    {
        float v = Clamp(volume);
        switch (bus)
        {
            case AudioBus.Effects: _effects = v; break;
            case AudioBus.Ui: _ui = v; break;
            case AudioBus.Music: _music = v; break;
            default: _master = v; break;
        }
    }

    /// <summary>The bus's own volume without the master volume, for backends whose device applies the master itself.</summary>
    public float BusGain(AudioBus bus) => bus == AudioBus.Master ? 1f : GetVolume(bus);

    /// <summary>What a voice of this bus is multiplied by: the master volume times the bus's own.</summary>
    public float Gain(AudioBus bus) => _master * BusGain(bus);

    public static float Clamp(float volume) => float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
}
