namespace Tarvo.Core.Content;

/// <summary>
/// Faults the resource store plays out for fault runs: a random extra delay before each load
/// finishes (up to <see cref="MaxLatency"/> of game time, so a run at full speed waits as long in
/// game time as one in real time) and a share of loads that find nothing. Drawn from a seeded
/// generator on the main thread, so one seed gives one sequence of faults.
/// </summary>
public sealed class ResourceFaults
{
    private readonly Random _random;

    public ResourceFaults(TimeSpan maxLatency, double missingShare, int seed)
    {
        if (maxLatency < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(maxLatency), "The latency cannot be negative.");
        if (!(missingShare >= 0d && missingShare <= 1d)) throw new ArgumentOutOfRangeException(nameof(missingShare), "The share of missing loads is from 0 to 1.");
        MaxLatency = maxLatency;
        MissingShare = missingShare;
        _random = new Random(seed);
    }

    public TimeSpan MaxLatency { get; }
    public double MissingShare { get; }

    /// <summary>Loads that were made to find nothing.</summary>
    public int MissingCount { get; private set; }

    /// <summary>Loads that were made to wait.</summary>
    public int DelayedCount { get; private set; }

    internal TimeSpan NextLatency()
    {
        if (MaxLatency <= TimeSpan.Zero) return TimeSpan.Zero;
        DelayedCount++;
        return TimeSpan.FromTicks((long)(_random.NextDouble() * MaxLatency.Ticks));
    }

    internal bool NextMissing()
    {
        if (MissingShare <= 0d || _random.NextDouble() >= MissingShare) return false;
        MissingCount++;
        return true;
    }
}
