namespace Tarvo.Game.Faults;

/// <summary>Turns a share of frames into hitches that last 0.5 to 2 seconds, from a seeded generator.</summary>
public sealed class FrameHitches(double share, int seed)
{
    private readonly Random _random = new(seed ^ 0x5EED);

    public int Count { get; private set; }

    public float Next(float delta)
    {
        if (share <= 0d || _random.NextDouble() >= share) return delta;
        Count++;
        return 0.5f + 1.5f * (float)_random.NextDouble();
    }
}
