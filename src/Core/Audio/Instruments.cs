namespace Tarvo.Core.Audio;

/// <summary>
/// The synthesiser's voices for the music: each adds one note into a buffer of samples. A loop's
/// notes that ring past its end are written into the extra tail and folded back onto its start by
/// <see cref="LoopBuffer"/>, so the loop joins without a seam.
/// </summary>
public static class Instruments
{
    private const float Tau = 2f * MathF.PI;

    /// <summary>The frequency of a MIDI note number (69 = A 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>A soft, slowly swelling chord voice: three slightly detuned copies of a mellow saw.</summary>
    public static void Pad(float[] s, int rate, float start, float seconds, float frequency, float gain)
    {
        const float attack = 0.45f, release = 0.9f;
        int first = (int)(start * rate), count = (int)((seconds + release) * rate);
        float p0 = 0f, p1 = 0f, p2 = 0f;
        for (int i = 0; i < count && first + i < s.Length; i++)
        {
            float t = i / (float)rate;
            float env = MathF.Min(1f, t / attack) * (t < seconds ? 1f : MathF.Max(0f, 1f - (t - seconds) / release));
            float vibrato = 1f + 0.0025f * MathF.Sin(Tau * 4.5f * t);
            p0 += Tau * frequency * vibrato / rate;
            p1 += Tau * frequency * 1.004f * vibrato / rate;
            p2 += Tau * frequency * 0.996f * vibrato / rate;
            s[first + i] += (Mellow(p0) + Mellow(p1) + Mellow(p2)) * env * gain / 3f;
        }
    }

    /// <summary>A plucked string: bright at the attack, dulling and dying away.</summary>
    public static void Pluck(float[] s, int rate, float start, float frequency, float gain, float decay = 4.5f)
    {
        int first = (int)(start * rate), count = (int)(1.6f * rate);
        for (int i = 0; i < count && first + i < s.Length; i++)
        {
            float t = i / (float)rate;
            float phase = Tau * frequency * t;
            float bright = MathF.Exp(-t * 9f);
            float tone = MathF.Sin(phase) + bright * (0.5f * MathF.Sin(2f * phase) + 0.3f * MathF.Sin(3f * phase) + 0.15f * MathF.Sin(5f * phase));
            s[first + i] += tone * MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * decay) * gain;
        }
    }

    /// <summary>A bell or mallet: two frequencies modulating each other, the shimmer fading first.</summary>
    public static void Bell(float[] s, int rate, float start, float frequency, float gain, float ring = 2.2f)
    {
        int first = (int)(start * rate), count = (int)(Math.Min(4f, 6f / ring) * rate);
        for (int i = 0; i < count && first + i < s.Length; i++)
        {
            float t = i / (float)rate;
            float index = 1.6f * MathF.Exp(-t * 3f);
            float tone = MathF.Sin(Tau * frequency * t + index * MathF.Sin(Tau * frequency * 3.5f * t));
            s[first + i] += tone * MathF.Min(1f, t / 0.003f) * MathF.Exp(-t * ring) * gain;
        }
    }

    /// <summary>A round bass note.</summary>
    public static void Bass(float[] s, int rate, float start, float seconds, float frequency, float gain)
    {
        int first = (int)(start * rate), count = (int)((seconds + 0.08f) * rate);
        for (int i = 0; i < count && first + i < s.Length; i++)
        {
            float t = i / (float)rate;
            float env = MathF.Min(1f, t / 0.01f) * MathF.Exp(-t * 1.2f) * (t < seconds ? 1f : MathF.Max(0f, 1f - (t - seconds) / 0.08f));
            float phase = Tau * frequency * t;
            s[first + i] += (MathF.Sin(phase) + 0.3f * MathF.Sin(2f * phase) + 0.1f * MathF.Sin(3f * phase)) * env * gain;
        }
    }

    /// <summary>A soft kick drum: a falling sine thump.</summary>
    public static void Kick(float[] s, int rate, float start, float gain)
    {
        int first = (int)(start * rate), count = (int)(0.35f * rate);
        float phase = 0f;
        for (int i = 0; i < count && first + i < s.Length; i++)
        {
            float t = i / (float)rate;
            phase += Tau * (45f + 75f * MathF.Exp(-t * 30f)) / rate;
            s[first + i] += MathF.Sin(phase) * MathF.Exp(-t * 11f) * gain;
        }
    }

    /// <summary>A brushed hat or shaker: a short burst of bright noise.</summary>
    public static void Hat(float[] s, int rate, float start, float gain, Random random, float decay = 55f)
    {
        int first = (int)(start * rate), count = (int)(0.12f * rate);
        float low = 0f;
        for (int i = 0; i < count && first + i < s.Length; i++)
        {
            float t = i / (float)rate;
            float noise = ClipSynthesis.Noise(random);
            low += (noise - low) * 0.35f;
            s[first + i] += (noise - low) * MathF.Exp(-t * decay) * gain;
        }
    }

    /// <summary>A soft snare or clap: a band of noise with a little body.</summary>
    public static void Snare(float[] s, int rate, float start, float gain, Random random)
    {
        int first = (int)(start * rate), count = (int)(0.25f * rate);
        float low = 0f, band = 0f;
        for (int i = 0; i < count && first + i < s.Length; i++)
        {
            float t = i / (float)rate;
            float noise = ClipSynthesis.Noise(random);
            low += (noise - low) * 0.5f;
            band += (low - band) * 0.12f;
            float body = MathF.Sin(Tau * 190f * t) * MathF.Exp(-t * 30f);
            s[first + i] += ((low - band) * MathF.Exp(-t * 18f) + body * 0.4f) * gain;
        }
    }

    // A saw with its upper harmonics rolled off: warm rather than buzzy.
    private static float Mellow(float phase) =>
        MathF.Sin(phase) + 0.4f * MathF.Sin(2f * phase) + 0.2f * MathF.Sin(3f * phase) + 0.08f * MathF.Sin(4f * phase);
}
