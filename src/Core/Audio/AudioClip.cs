namespace Tarvo.Core.Audio;

/// <summary>A sound as 16-bit mono samples. Backends upload it once, the first time a source plays it.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate, bool seamlessLoop = false)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        SeamlessLoop = seamlessLoop;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>
    /// A long loop (music, wind) whose end runs straight into its start: a backend streams it so not
    /// even a frame's gap falls at the join.
    /// </summary>
    public bool SeamlessLoop { get; }

    public override string ToString() => Name;
}
