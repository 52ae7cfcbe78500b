namespace Tarvo.Core.Audio;

/// <summary>Small building blocks for the synthesised clips: tones, noise and the step to 16-bit samples.</summary>
public static class ClipSynthesis
{
    /// <summary>Scales the samples so the loudest reaches peak (0 to 1) and converts them to 16-bit.</summary>
    public static short[] ToPcm(float[] samples, float peak)
    {
        float max = 0f;
        foreach (float s in samples) max = MathF.Max(max, MathF.Abs(s));
        float scale = max > 0f ? peak / max : 0f;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp(samples[i] * scale * short.MaxValue, short.MinValue, short.MaxValue);
        return pcm;
    }

    /// <summary>A brass-like note (a few harmonics) with a quick attack and an exponential tail, added at start.</summary>
    public static void AddNote(float[] samples, int sampleRate, float startSeconds, float seconds, float frequency, float gain)
    {
        int start = (int)(startSeconds * sampleRate);
        int length = (int)(seconds * sampleRate);
        for (int i = 0; i < length && start + i < samples.Length; i++)
        {
            float t = i / (float)sampleRate;
            float attack = MathF.Min(1f, t / 0.012f);
            float release = MathF.Min(1f, (seconds - t) / 0.05f);
            float envelope = attack * release * MathF.Exp(-t * 1.6f);
            float phase = 2f * MathF.PI * frequency * t;
            float tone = MathF.Sin(phase) + 0.45f * MathF.Sin(2f * phase) + 0.25f * MathF.Sin(3f * phase) + 0.1f * MathF.Sin(4f * phase);
            samples[start + i] += tone * envelope * gain;
        }
    }

    public static float Noise(Random random) => (float)(random.NextDouble() * 2.0 - 1.0);
}
