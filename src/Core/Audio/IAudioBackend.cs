namespace Tarvo.Core.Audio;

/// <summary>
/// Where sounds are played. Each audio source owns one voice, named by a handle, so playing and pitching
/// allocate nothing. The host supplies a real backend; headless runs and tests use <see cref="SilentAudioBackend"/>.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A new voice for the clip; the handle stays valid until <see cref="ReleaseVoice"/>.</summary>
    int CreateVoice(AudioClip clip);

    void ReleaseVoice(int voice);

    void Play(int voice, bool loop);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    bool IsPlaying(int voice);

    /// <summary>Which volume setting the voice follows besides the master volume.</summary>
    void SetBus(int voice, AudioBus bus);

    /// <summary>The master, effects or UI volume, 0 to 1.</summary>
    float GetBusVolume(AudioBus bus);

    /// <summary>Changes the master, effects or UI volume (held to 0 to 1); voices already playing follow at once.</summary>
    void SetBusVolume(AudioBus bus, float volume);

    /// <summary>Once per frame, after the game's frame work: keeps loops running.</summary>
    void Update();
}
