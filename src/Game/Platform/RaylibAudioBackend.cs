using Raylib_cs;
using Tarvo.Core.Audio;

namespace Tarvo.Game.Platform;

/// <summary>
/// Plays the engine's voices through raylib's sound device. Each voice is an alias of its clip's sound, so
/// voices pitch apart. A seamless loop (music, wind) is streamed instead, from its own copy of the clip's
/// file in native memory, so its end runs into its start with no gap between frames.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly VoiceTable<Voice> _voices = new();
    private readonly AudioMixer _mixer = new();

    public int CreateVoice(AudioClip clip)
    {
        if (clip.SeamlessLoop) return CreateStream(clip);
        if (!_clips.TryGetValue(clip, out Sound sound))
        {
            byte[] wav = WavEncoder.Encode(clip);
            fixed (byte* data = wav)
            {
                sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
                Wave wave = Raylib.LoadWaveFromMemory(type, data, wav.Length);
                sound = Raylib.LoadSoundFromWave(wave);
                Raylib.UnloadWave(wave);
            }
            _clips[clip] = sound;
        }
        return _voices.Add(new Voice { Sound = Raylib.LoadSoundAlias(sound), Alive = true, Volume = 1f, Bus = AudioBus.Effects });
    }

    private int CreateStream(AudioClip clip)
    {
        byte[] wav = WavEncoder.Encode(clip);
        // Raylib reads the stream from this memory for as long as it plays; it is freed with the voice.
        byte* data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(data, wav.Length));
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        Music music = Raylib.LoadMusicStreamFromMemory(type, data, wav.Length);
        music.Looping = true;
        return _voices.Add(new Voice { Music = music, Streamed = true, Data = data, Alive = true, Volume = 1f, Bus = AudioBus.Effects });
    }

    public void ReleaseVoice(int voice)
    {
        if (!_voices.TryGet(voice, out Voice v)) return;
        if (v.Streamed)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            System.Runtime.InteropServices.NativeMemory.Free(v.Data);
            v.Data = null;
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
        v.Alive = false;
        _voices.Remove(voice);
    }

    // A released handle is ignored, as the device has nothing left to play for it.
    public void Play(int voice, bool loop)
    {
        if (!_voices.TryGet(voice, out Voice v)) return;
        v.Loop = loop;
        v.Wanted = true;
        if (v.Streamed)
        {
            v.Music.Looping = loop;
            Raylib.PlayMusicStream(v.Music);
        }
        else Raylib.PlaySound(v.Sound);
    }

    public void Stop(int voice)
    {
        if (!_voices.TryGet(voice, out Voice v)) return;
        v.Wanted = false;
        if (!v.Alive) return;
        if (v.Streamed) Raylib.StopMusicStream(v.Music);
        else Raylib.StopSound(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGet(voice, out Voice v)) return;
        v.Volume = volume;
        ApplyVolume(v);
    }

    public void SetBus(int voice, AudioBus bus)
    {
        if (!_voices.TryGet(voice, out Voice v)) return;
        if (v.Bus == bus) return;
        v.Bus = bus;
        ApplyVolume(v);
    }

    public float GetBusVolume(AudioBus bus) => _mixer.GetVolume(bus);

    /// <summary>The master volume is the device's own; the effects and UI volumes scale each voice of their bus.</summary>
    public void SetBusVolume(AudioBus bus, float volume)
    {
        _mixer.SetVolume(bus, volume);
        if (bus == AudioBus.Master)
        {
            Raylib.SetMasterVolume(_mixer.GetVolume(AudioBus.Master));
            return;
        }
        for (int i = 0; i < _voices.LiveCount; i++)
            if (_voices.LiveAt(i).Bus == bus) ApplyVolume(_voices.LiveAt(i));
    }

    private void ApplyVolume(Voice v)
    {
        if (!v.Alive) return;
        if (v.Streamed) Raylib.SetMusicVolume(v.Music, v.Volume * _mixer.BusGain(v.Bus));
        else Raylib.SetSoundVolume(v.Sound, v.Volume * _mixer.BusGain(v.Bus));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGet(voice, out Voice v)) return;
        if (v.Streamed) Raylib.SetMusicPitch(v.Music, MathF.Max(0.01f, pitch));
        else Raylib.SetSoundPitch(v.Sound, MathF.Max(0.01f, pitch));
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGet(voice, out Voice v)) return false;
        return v.Alive && v.Wanted && (v.Loop || (v.Streamed ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Sound)));
    }

    public void Update()
    {
        for (int i = 0; i < _voices.LiveCount; i++)
        {
            Voice v = _voices.LiveAt(i);
            if (!v.Wanted) continue;
            if (v.Streamed)
            {
                // A stream plays only as far as it is fed: top up its buffers every frame.
                Raylib.UpdateMusicStream(v.Music);
                if (!v.Loop && !Raylib.IsMusicStreamPlaying(v.Music)) v.Wanted = false;
                continue;
            }
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else v.Wanted = false;
        }
    }

    public void Dispose()
    {
        while (_voices.LiveCount > 0) ReleaseVoice(_voices.LiveHandleAt(0));
        foreach (Sound s in _clips.Values) Raylib.UnloadSound(s);
        _clips.Clear();
    }

    private sealed class Voice
    {
        public Sound Sound;
        public Music Music;
        public bool Streamed;
        public byte* Data;
        public bool Alive;
        /// <summary>
        /// Set by Play; cleared by Stop, or by Update once a one-shot has ended.
        /// </summary>
        public bool Wanted;
        public bool Loop;
        public float Volume;
        public AudioBus Bus;
    }
}
