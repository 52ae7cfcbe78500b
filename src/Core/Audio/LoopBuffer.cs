namespace Tarvo.Core.Audio;

/// <summary>
/// Samples for a seamless loop: notes are written into the loop and a tail past its end, and
/// <see cref="Fold"/> adds the tail back onto the loop's start, so a chord ringing over the end
/// goes on ringing as the loop begins again.
/// </summary>
public sealed class LoopBuffer
{
    public LoopBuffer(int rate, float seconds, float tailSeconds = 4f)
    {
        Rate = rate;
        Length = (int)(rate * seconds);
        Samples = new float[Length + (int)(rate * tailSeconds)];
    }

    public int Rate { get; }

    /// <summary>The loop's length in samples, without the tail.</summary>
    public int Length { get; }

    public float[] Samples { get; }

    public float[] Fold()
    {
        var loop = new float[Length];
        Array.Copy(Samples, loop, Length);
        for (int i = Length; i < Samples.Length; i++) loop[(i - Length) % Length] += Samples[i];
        return loop;
    }
}
