namespace Tarvo.Core.Audio;

/// <summary>
/// The character's movement sound, synthesised so the game ships no binary audio: two soft footfalls
/// (a filtered noise burst with a low thump) in a half-second loop.
/// </summary>
public static class MovementLoopClip
{
    public const int SampleRate = 22050;

    public static AudioClip Create()
    {
        const float loopSeconds = 0.5f;
        int n = (int)(SampleRate * loopSeconds);
        var samples = new short[n];
        var random = new Random(7);
        float low = 0f;
        for (int step = 0; step < 2; step++)
        {
            int start = step * n / 2;
            float gain = step == 0 ? 1f : 0.85f;
            for (int i = 0; i < n / 2; i++)
            {
                float t = i / (float)SampleRate;
                float envelope = MathF.Exp(-t * 38f);
                float noise = (float)(random.NextDouble() * 2.0 - 1.0);
                low += (noise - low) * 0.18f;
                float thump = MathF.Sin(2f * MathF.PI * 95f * t) * MathF.Exp(-t * 60f);
                float v = (low * 0.8f + thump * 0.6f) * envelope * gain * 0.55f;
                samples[start + i] = (short)Math.Clamp(v * short.MaxValue, short.MinValue, short.MaxValue);
            }
        }
        return new AudioClip("MovementLoop", samples, SampleRate);
    }
}
