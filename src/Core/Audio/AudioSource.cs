using Tarvo.Core.Designer;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Audio;

/// <summary>Plays one clip through the engine's audio backend: start, stop, loop, volume and pitch (1 = normal speed).</summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private int _voice = -1;
    private IAudioBackend? _voiceBackend;
    [DesignerField, Range(0f, 1f)]
    private float _volume = 1f;

    [DesignerField, Min(0f)]
    private float _pitch = 1f;

    [Tooltip("Whether the clip starts again when it ends")]
    public bool Loop;

    [Tooltip("Whether the clip starts when the source is enabled")]
    public bool PlayOnAwake;

    [Tooltip("The clip by name, used when no clip is set: MovementLoop, Jump, Landing, Grab, UiClick or Fanfare")]
    public string? ClipName;

    [Tooltip("Which volume setting the source follows besides the master volume: Effects or Ui")]
    public AudioBus Bus = AudioBus.Effects;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            bool wasPlaying = IsPlaying;
            ReleaseVoice();
            _clip = value;
            if (wasPlaying && value is not null) Play();
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (_voice >= 0) _voiceBackend!.SetVolume(_voice, _volume);
        }
    }

    /// <summary>Playback speed; negative values are held at 0 and a non-finite value falls back to 1, which a device can play.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? MathF.Max(0f, value) : 1f;
            if (_voice >= 0) _voiceBackend!.SetPitch(_voice, _pitch);
        }
    }

    public bool IsPlaying => _voice >= 0 && _voiceBackend!.IsPlaying(_voice);

    /// <summary>Starts the clip from its beginning; without a clip it does nothing.</summary>
    public void Play()
    {
        if (!EnsureVoice()) return;
        _voiceBackend!.SetVolume(_voice, _volume);
        _voiceBackend.Play(_voice, Loop);
    }

    /// <summary>
    /// Starts the clip at the source's volume times volumeScale (0 to 1), for sounds whose loudness follows the
    /// moment, such as a landing; the next <see cref="Play"/> is at the source's own volume again.
    /// </summary>
    public void PlayScaled(float volumeScale)
    {
        if (!EnsureVoice()) return;
        _voiceBackend!.SetVolume(_voice, _volume * AudioMixer.Clamp(volumeScale));
        _voiceBackend.Play(_voice, Loop);
    }

    public void Stop()
    {
        if (_voice >= 0) _voiceBackend!.Stop(_voice);
    }

    // The clip is made and handed to the device before play starts, so the first sound does not wait for it.
    protected override void OnStart()
    {
        if (!EnsureVoice() && !string.IsNullOrEmpty(ClipName))
            Engine.Log.Warning($"[AudioSource] {Object.Name} names no known clip '{ClipName}' (known: {string.Join(", ", AudioClipLibrary.Names)}); it stays silent.", this);
    }

    protected override void OnEnabled()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => ReleaseVoice();

    private bool EnsureVoice()
    {
        _clip ??= AudioClipLibrary.Find(ClipName);
        if (_clip is null) return false;
        IAudioBackend backend = Engine.Audio;
        if (!ReferenceEquals(backend, _voiceBackend)) ReleaseVoice();
        if (_voice < 0)
        {
            _voice = backend.CreateVoice(_clip);
            _voiceBackend = backend;
            backend.SetPitch(_voice, _pitch);
        }
        backend.SetBus(_voice, Bus);
        return true;
    }

    private void ReleaseVoice()
    {
        if (_voice < 0) return;
        _voiceBackend!.Stop(_voice);
        _voiceBackend.ReleaseVoice(_voice);
        _voice = -1;
        _voiceBackend = null;
    }
}
