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

    /// <summary>Once per frame, after the game's frame work: keeps loops running.</summary>
    void Update();
}
