using Raylib_cs;
using Tarvo.Core.Audio;

namespace Tarvo.Game.Platform;

/// <summary>Plays the engine's voices through raylib's sound device. Each voice is an alias of its clip's sound, so voices pitch apart.</summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = [];

    public int CreateVoice(AudioClip clip)
    {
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
        _voices.Add(new Voice { Sound = Raylib.LoadSoundAlias(sound), Alive = true });
        return _voices.Count - 1;
    }

    public void ReleaseVoice(int voice)
    {
        Voice v = _voices[voice];
        if (!v.Alive) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
        v.Alive = false;
    }

    public void Play(int voice, bool loop)
    {
        Voice v = _voices[voice];
        v.Loop = loop;
        v.Wanted = true;
        Raylib.PlaySound(v.Sound);
    }

    public void Stop(int voice)
    {
        Voice v = _voices[voice];
        v.Wanted = false;
        if (v.Alive) Raylib.StopSound(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices[voice].Alive) Raylib.SetSoundVolume(_voices[voice].Sound, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices[voice].Alive) Raylib.SetSoundPitch(_voices[voice].Sound, MathF.Max(0.01f, pitch));
    }

    public bool IsPlaying(int voice)
    {
        Voice v = _voices[voice];
        return v.Alive && v.Wanted && (v.Loop || Raylib.IsSoundPlaying(v.Sound));
    }

    public void Update()
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            Voice v = _voices[i];
            if (!v.Alive || !v.Wanted) continue;
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else v.Wanted = false;
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < _voices.Count; i++) ReleaseVoice(i);
        foreach (Sound s in _clips.Values) Raylib.UnloadSound(s);
        _clips.Clear();
    }

    private sealed class Voice
    {
        public Sound Sound;
        public bool Alive;
        public bool Wanted;
        public bool Loop;
    }
}
