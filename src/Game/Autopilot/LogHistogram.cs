namespace Tarvo.Game.Autopilot;

/// <summary>
/// Counts of values in buckets that grow by a fixed ratio, so a session of millions of frames keeps
/// a few kilobytes, not a list per frame. Percentiles are the nearest rank's bucket middle (within
/// half the ratio of the true value); zero is exact, and so are the smallest and largest values.
/// </summary>
internal sealed class LogHistogram
{
    private const double Ratio = 1.005;
    private static readonly double LogRatio = Math.Log(Ratio);

    private readonly double _smallest;
    private readonly int[] _counts;
    private long _zeros;
    private double _min = double.PositiveInfinity, _max = double.NegativeInfinity;

    /// <param name="smallest">Values at or below this (but above zero) share the first bucket.</param>
    /// <param name="largest">Values at or above this share the last bucket.</param>
    public LogHistogram(double smallest, double largest)
    {
        _smallest = smallest;
        _counts = new int[(int)Math.Ceiling(Math.Log(largest / smallest) / LogRatio) + 1];
    }

    public long Count { get; private set; }

    public void Add(double value)
    {
        if (!double.IsFinite(value)) return;
        Count++;
        if (value < _min) _min = value;
        if (value > _max) _max = value;
        if (value <= 0d)
        {
            _zeros++;
            return;
        }
        int bucket = value <= _smallest ? 0 : (int)(Math.Log(value / _smallest) / LogRatio);
        _counts[Math.Min(bucket, _counts.Length - 1)]++;
    }

    public double Max => Count > 0 ? _max : 0d;

    /// <summary>The value at rank <paramref name="rank"/> (0-based) of the sorted values.</summary>
    public double AtRank(long rank)
    {
        if (Count == 0) return 0d;
        rank = Math.Clamp(rank, 0, Count - 1);
        if (rank == Count - 1) return _max;
        if (rank == 0) return _min;
        if (rank < _zeros) return Math.Min(0d, _max);
        long seen = _zeros;
        for (int b = 0; b < _counts.Length; b++)
        {
            seen += _counts[b];
            if (seen > rank) return Math.Clamp(_smallest * Math.Pow(Ratio, b + 0.5), _min, _max);
        }
        return _max;
    }

    /// <summary>The median as the report has always taken it: the lower middle value.</summary>
    public double P50 => AtRank((Count - 1) / 2);

    public double P99 => AtRank((long)Math.Ceiling(0.99 * Count) - 1);
}
