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

    /// <summary>Steps on stone, the ground everywhere that is not wood or metal.</summary>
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

    /// <summary>The same two steps on wood: a hollow knock that rings a little in the boards.</summary>
    public static AudioClip CreateWood() => Steps("MovementLoopWood", WoodFootfall);

    /// <summary>The same two steps on metal: a clank with a short inharmonic ring.</summary>
    public static AudioClip CreateMetal() => Steps("MovementLoopMetal", MetalFootfall);

    /// <summary>The loop for a surface.</summary>
    public static AudioClip Create(FootstepSurface surface) => surface switch
    {
        FootstepSurface.Wood => CreateWood(),
        FootstepSurface.Metal => CreateMetal(),
        _ => Create(),
    };

    private static AudioClip Steps(string name, Action<float[], int, float, Random> footfall)
    {
        int n = (int)(SampleRate * LoopSeconds);
        var samples = new float[n];
        var random = new Random(7);
        footfall(samples, 0, 1f, random);
        footfall(samples, n / 2, 0.85f, random);
        return new AudioClip(name, ClipSynthesis.ToPcm(samples, 0.5f), SampleRate);
    }

    private static void WoodFootfall(float[] samples, int start, float gain, Random random)
    {
        int length = (int)(SampleRate * 0.22f);
        float low = 0f;
        for (int i = 0; i < length && start + i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            low += (ClipSynthesis.Noise(random) - low) * 0.4f;
            float knock = MathF.Sin(2f * MathF.PI * 190f * t) * MathF.Exp(-t * 28f) + 0.5f * MathF.Sin(2f * MathF.PI * 455f * t) * MathF.Exp(-t * 40f);
            float click = low * MathF.Exp(-t * 90f);
            samples[start + i] += (knock + click * 0.8f) * gain;
        }
    }

    private static void MetalFootfall(float[] samples, int start, float gain, Random random)
    {
        int length = (int)(SampleRate * 0.3f);
        ReadOnlySpan<float> partials = [523f, 1247f, 2113f, 3391f];
        ReadOnlySpan<float> weights = [1f, 0.6f, 0.4f, 0.25f];
        for (int i = 0; i < length && start + i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            float ring = 0f;
            for (int k = 0; k < partials.Length; k++) ring += weights[k] * MathF.Sin(2f * MathF.PI * partials[k] * t) * MathF.Exp(-t * (14f + 6f * k));
            float thump = MathF.Sin(2f * MathF.PI * 80f * t) * MathF.Exp(-t * 35f);
            float hit = ClipSynthesis.Noise(random) * MathF.Exp(-t * 120f);
            samples[start + i] += (ring * 0.35f + thump * 0.6f + hit * 0.3f) * gain;
        }
    }
}
