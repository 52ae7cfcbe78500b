namespace Tarvo.Game.Autopilot;

/// <summary>Per-frame tick times and allocations of a session, kept for the report's percentiles.</summary>
internal sealed class FrameStats
{
    private readonly List<float> _tickMs = new(1 << 16);
    private readonly List<float> _streamingTickMs = new(1 << 16);
    private readonly List<long> _allocated = new(1 << 16);
    private long _maxAllocatedWithoutStreaming;

    public int Frames => _tickMs.Count;

    /// <param name="tickMs">The engine tick's wall time.</param>
    /// <param name="allocated">Bytes the frame allocated.</param>
    /// <param name="completedLoad">A section load completed in the frame.</param>
    /// <param name="streaming">Sections were loaded, issued or unloaded around the player this frame or recently.</param>
    /// <param name="otherStreaming">A load was issued or a section unloaded in the frame.</param>
    public void Add(float tickMs, long allocated, bool completedLoad, bool streaming, bool otherStreaming)
    {
        _tickMs.Add(tickMs);
        if (streaming) _streamingTickMs.Add(tickMs);
        if (completedLoad) return;
        _allocated.Add(allocated);
        if (!otherStreaming && allocated > _maxAllocatedWithoutStreaming) _maxAllocatedWithoutStreaming = allocated;
    }

    public (double P50, double P99, double Max) TickMs() => Percentiles(_tickMs);

    public (double P50, double P99, double Max) StreamingTickMs() => Percentiles(_streamingTickMs);

    public (long P50, long Max, long MaxWithoutStreaming) Allocated()
    {
        if (_allocated.Count == 0) return (0, 0, 0);
        long[] sorted = _allocated.ToArray();
        Array.Sort(sorted);
        return (sorted[(sorted.Length - 1) / 2], sorted[^1], _maxAllocatedWithoutStreaming);
    }

    private static (double, double, double) Percentiles(List<float> values)
    {
        if (values.Count == 0) return (0d, 0d, 0d);
        float[] sorted = values.ToArray();
        Array.Sort(sorted);
        return (sorted[(sorted.Length - 1) / 2], sorted[(int)Math.Ceiling(0.99 * sorted.Length) - 1], sorted[^1]);
    }
}
