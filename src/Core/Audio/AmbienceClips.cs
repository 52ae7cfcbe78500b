namespace Tarvo.Core.Audio;

/// <summary>The world's own sounds: the wind round the tower and the creak of a turning plank.</summary>
public static class AmbienceClips
{
    public const int SampleRate = 22050;

    public const float WindLoopSeconds = 12f;

    /// <summary>
    /// Wind: noise through a band that wanders up and down, swelling in gusts. Every slow change
    /// turns a whole number of times in the loop, and the noise's last second is blended into its
    /// first, so the loop has no seam.
    /// </summary>
    public static AudioClip Wind()
    {
        int n = (int)(SampleRate * WindLoopSeconds), blend = SampleRate;
        var raw = new float[n + blend];
        var random = new Random(23);
        float low = 0f, band = 0f, deep = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            float u = (i % n) / (float)n;
            float gust = 0.55f + 0.25f * MathF.Sin(2f * MathF.PI * 3f * u) + 0.15f * MathF.Sin(2f * MathF.PI * 7f * u + 1.3f) + 0.05f * MathF.Sin(2f * MathF.PI * 17f * u);
            // How far the filter opens follows the gusts: a stronger gust whistles higher.
            float open = 0.02f + 0.05f * gust;
            float noise = ClipSynthesis.Noise(random);
            low += (noise - low) * open;
            band += (low - band) * open * 0.5f;
            deep += (noise - deep) * 0.01f;
            raw[i] = ((low - band) * 1.6f + deep * 2.5f) * gust;
        }
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (i < blend)
            {
                float w = i / (float)blend;
                s[i] = raw[i] * w + raw[n + i] * (1f - w);
            }
            else s[i] = raw[i];
        }
        return new AudioClip("Wind", ClipSynthesis.ToPcm(s, 0.6f), SampleRate, seamlessLoop: true);
    }

    /// <summary>A wooden creak: stick-slip clicks, slowing and speeding, ringing in the plank's body.</summary>
    public static AudioClip Creak()
    {
        var s = new float[(int)(SampleRate * 0.9f)];
        var random = new Random(29);
        // Two resonances of the plank, as two-pole filters excited by each slip.
        float y1 = 0f, y2 = 0f, z1 = 0f, z2 = 0f;
        (float a1, float a2) = Resonator(380f, 0.996f);
        (float b1, float b2) = Resonator(930f, 0.993f);
        float next = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / 0.9f;
            float excite = 0f;
            if (t >= next)
            {
                excite = 1f;
                float rate = 28f + 30f * MathF.Sin(MathF.PI * u) + 8f * ClipSynthesis.Noise(random);
                next = t + 1f / rate;
            }
            float y = excite + a1 * y1 - a2 * y2;
            y2 = y1; y1 = y;
            float z = excite + b1 * z1 - b2 * z2;
            z2 = z1; z1 = z;
            float envelope = MathF.Sin(MathF.PI * u);
            s[i] = (y * 0.6f + z * 0.4f) * envelope;
        }
        return new AudioClip("Creak", ClipSynthesis.ToPcm(s, 0.5f), SampleRate);
    }

    private static (float, float) Resonator(float frequency, float radius) =>
        (2f * radius * MathF.Cos(2f * MathF.PI * frequency / SampleRate), radius * radius);
}
