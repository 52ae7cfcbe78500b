namespace Tarvo.Core.Audio;

/// <summary>
/// The game's one-shot sounds, synthesised so the game ships no binary audio. Each is short enough not to
/// blur the next: the jump is over within 0.16 s, so it never hides the footsteps stopping as the feet leave
/// the ground.
/// </summary>
public static class EffectClips
{
    public const int SampleRate = 22050;

    /// <summary>A quick rising swish as the character pushes off.</summary>
    public static AudioClip Jump()
    {
        var s = new float[(int)(SampleRate * 0.16f)];
        var random = new Random(11);
        float low = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / 0.16f;
            float envelope = MathF.Sin(MathF.PI * MathF.Min(1f, u)) * (1f - u);
            low += (ClipSynthesis.Noise(random) - low) * (0.08f + 0.5f * u);
            phase += 2f * MathF.PI * (260f + 420f * u) / SampleRate;
            s[i] = (low * 0.9f + MathF.Sin(phase) * 0.35f) * envelope;
        }
        return new AudioClip("Jump", ClipSynthesis.ToPcm(s, 0.45f), SampleRate);
    }

    /// <summary>A heavy thud with a short crunch; sources play it louder the faster the fall was.</summary>
    public static AudioClip Landing()
    {
        var s = new float[(int)(SampleRate * 0.3f)];
        var random = new Random(13);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float thump = MathF.Sin(2f * MathF.PI * (58f - 18f * t / 0.3f) * t) * MathF.Exp(-t * 16f);
            low += (ClipSynthesis.Noise(random) - low) * 0.3f;
            float crunch = low * MathF.Exp(-t * 45f);
            float fade = MathF.Min(1f, (0.3f - t) / 0.03f);
            s[i] = (thump + crunch * 1.2f) * fade;
        }
        return new AudioClip("Landing", ClipSynthesis.ToPcm(s, 0.8f), SampleRate);
    }

    /// <summary>Hands slapping onto a ledge: a bright snap over a short knock.</summary>
    public static AudioClip Grab()
    {
        var s = new float[(int)(SampleRate * 0.14f)];
        var random = new Random(17);
        float previous = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float noise = ClipSynthesis.Noise(random);
            float snap = (noise - previous) * MathF.Exp(-t * 70f);
            previous = noise;
            float knock = MathF.Sin(2f * MathF.PI * 170f * t) * MathF.Exp(-t * 40f);
            s[i] = snap * 0.6f + knock * 0.7f;
        }
        return new AudioClip("Grab", ClipSynthesis.ToPcm(s, 0.6f), SampleRate);
    }

    /// <summary>A short, soft tick for buttons.</summary>
    public static AudioClip UiClick()
    {
        var s = new float[(int)(SampleRate * 0.04f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = MathF.Sin(2f * MathF.PI * 1800f * t) * MathF.Exp(-t * 140f);
        }
        return new AudioClip("UiClick", ClipSynthesis.ToPcm(s, 0.4f), SampleRate);
    }

    /// <summary>The finish: a rising major arpeggio ending on a held chord.</summary>
    public static AudioClip Fanfare()
    {
        var s = new float[(int)(SampleRate * 1.7f)];
        float[] notes = [523.25f, 659.25f, 783.99f];
        for (int i = 0; i < notes.Length; i++) ClipSynthesis.AddNote(s, SampleRate, i * 0.13f, 0.2f, notes[i], 0.8f);
        const float chord = 0.39f;
        ClipSynthesis.AddNote(s, SampleRate, chord, 1.3f, 1046.5f, 0.7f);
        ClipSynthesis.AddNote(s, SampleRate, chord, 1.3f, 783.99f, 0.5f);
        ClipSynthesis.AddNote(s, SampleRate, chord, 1.3f, 659.25f, 0.45f);
        ClipSynthesis.AddNote(s, SampleRate, chord, 1.3f, 523.25f, 0.5f);
        return new AudioClip("Fanfare", ClipSynthesis.ToPcm(s, 0.6f), SampleRate);
    }

    /// <summary>The highlight moving to another menu item: a tick so soft it never tires.</summary>
    public static AudioClip UiHover()
    {
        var s = new float[(int)(SampleRate * 0.035f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = MathF.Sin(2f * MathF.PI * 2600f * t) * MathF.Min(1f, t / 0.002f) * MathF.Exp(-t * 160f);
        }
        return new AudioClip("UiHover", ClipSynthesis.ToPcm(s, 0.18f), SampleRate);
    }

    /// <summary>A menu opening: two soft rising notes.</summary>
    public static AudioClip UiOpen() => TwoNotes("UiOpen", 880f, 1318.5f);

    /// <summary>A menu closing: the same two notes falling.</summary>
    public static AudioClip UiClose() => TwoNotes("UiClose", 1318.5f, 880f);

    private static AudioClip TwoNotes(string name, float first, float second)
    {
        var s = new float[(int)(SampleRate * 0.26f)];
        Instruments.Bell(s, SampleRate, 0f, first, 0.5f, 14f);
        Instruments.Bell(s, SampleRate, 0.07f, second, 0.6f, 12f);
        return new AudioClip(name, ClipSynthesis.ToPcm(s, 0.28f), SampleRate);
    }
}
