namespace Tarvo.Core.Audio;

/// <summary>
/// A backend that plays nothing but keeps each voice's state (and, when asked, a record of every call), so
/// the game runs the same without a sound device and tests can see what was played.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly VoiceTable<Voice> _voices = new();
    private readonly AudioMixer _mixer = new();

    /// <summary>Records every call into <see cref="Calls"/>; off by default so long runs do not grow memory.</summary>
    public bool RecordCalls { get; set; }

    public List<AudioCall> Calls { get; } = [];

    public int CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int voice = _voices.Add(new Voice { Clip = clip, Volume = 1f, Pitch = 1f });
        Record("create", voice, 0f);
        return voice;
    }

    public void ReleaseVoice(int voice)
    {
        Get(voice);
        _voices.Remove(voice);
        Record("release", voice, 0f);
    }

    public void Play(int voice, bool loop)
    {
        Voice v = Get(voice);
        v.Playing = true;
        v.Loop = loop;
        v.Elapsed = 0f;
        Record("play", voice, loop ? 1f : 0f);
    }

    public void Stop(int voice)
    {
        Get(voice).Playing = false;
        Record("stop", voice, 0f);
    }

    public void SetVolume(int voice, float volume)
    {
        Get(voice).Volume = volume;
        Record("volume", voice, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        Get(voice).Pitch = pitch;
        Record("pitch", voice, pitch);
    }

    public bool IsPlaying(int voice) => Get(voice).Playing;

    public void SetBus(int voice, AudioBus bus)
    {
        Get(voice).Bus = bus;
        Record("bus", voice, (float)bus);
    }

    public float GetBusVolume(AudioBus bus) => _mixer.GetVolume(bus);

    public void SetBusVolume(AudioBus bus, float volume) => _mixer.SetVolume(bus, volume);

    /// <summary>The loudness a device would play the voice at: its own volume times its bus's and the master volume.</summary>
    public float GetHeardVolume(int voice)
    {
        Voice v = Get(voice);
        return v.Volume * _mixer.Gain(v.Bus);
    }

    public AudioBus GetBus(int voice) => Get(voice).Bus;

    public AudioClip GetClip(int voice) => Get(voice).Clip;

    /// <summary>The voice slots made so far (released ones are reused), for tests to find a clip's voice.</summary>
    public int VoiceCount => _voices.SlotCount;

    /// <summary>The voices not released.</summary>
    public int LiveVoiceCount => _voices.LiveCount;

    public float GetPitch(int voice) => Get(voice).Pitch;

    public float GetVolume(int voice) => Get(voice).Volume;

    /// <summary>Lets a one-shot voice end after its clip's length of playing time, as a real device would.</summary>
    public void Advance(float seconds)
    {
        for (int i = 0; i < _voices.LiveCount; i++)
        {
            Voice v = _voices.LiveAt(i);
            if (!v.Playing || v.Loop) continue;
            v.Elapsed += seconds * MathF.Max(0f, v.Pitch);
            if (v.Elapsed >= v.Clip.Length) v.Playing = false;
        }
    }

    public void Update()
    {
    }

    private Voice Get(int voice) => _voices[voice];

    private void Record(string op, int voice, float value)
    {
        if (RecordCalls) Calls.Add(new AudioCall(op, voice, value));
    }

    private sealed class Voice
    {
        public required AudioClip Clip;
        public bool Playing;
        public bool Loop;
        public float Volume;
        public float Pitch;
        public float Elapsed;
        public AudioBus Bus = AudioBus.Effects;
    }
}
