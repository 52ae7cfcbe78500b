namespace Tarvo.Core.Audio;

/// <summary>
/// The character's movement sound, synthesised so the game ships no binary audio: two footfalls (a soft
/// thump under a short gritty scuff) in a loop of <see cref="LoopSeconds"/>. The movement sound's pitch
/// speeds the loop up, so at the walking pitch (about 1.5) the steps fall about 2.5 times a second and at
/// the running pitch (2) about 3.3 times a second, the pace of the character's legs.
/// </summary>
public static class MovementLoopClip
{
    public const int SampleRate = 22050;

    public const float LoopSeconds = 1.2f;

    public static AudioClip Create()
    {
        int n = (int)(SampleRate * LoopSeconds);
        var samples = new float[n];
        var random = new Random(7);
        Footfall(samples, 0, 1f, random);
        Footfall(samples, n / 2, 0.85f, random);
        return new AudioClip("MovementLoop", ClipSynthesis.ToPcm(samples, 0.5f), SampleRate);
    }

    private static void Footfall(float[] samples, int start, float gain, Random random)
    {
        int length = (int)(SampleRate * 0.22f);
        float low = 0f, lower = 0f;
        for (int i = 0; i < length && start + i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            float noise = (float)(random.NextDouble() * 2.0 - 1.0);
            low += (noise - low) * 0.25f;
            lower += (low - lower) * 0.25f;
            float scuff = lower * MathF.Exp(-t * 30f);
            float thump = MathF.Sin(2f * MathF.PI * 62f * t) * MathF.Exp(-t * 32f);
            samples[start + i] += (scuff * 1.4f + thump * 0.8f) * gain;
        }
    }
}
