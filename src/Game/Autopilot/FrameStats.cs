namespace Tarvo.Game.Autopilot;

/// <summary>Per-frame tick times and allocations of a session, kept as histograms for the report's percentiles.</summary>
internal sealed class FrameStats
{
    private readonly LogHistogram _tickMs = new(1e-4, 1e5);
    private readonly LogHistogram _streamingTickMs = new(1e-4, 1e5);
    private readonly LogHistogram _allocated = new(1, 1e12);
    private long _maxAllocatedWithoutStreaming;

    public int Frames { get; private set; }

    /// <param name="tickMs">The engine tick's wall time.</param>
    /// <param name="allocated">Bytes the frame allocated.</param>
    /// <param name="completedLoad">A section load completed in the frame.</param>
    /// <param name="streaming">Sections were loaded, issued or unloaded around the player this frame or recently.</param>
    /// <param name="otherStreaming">A load was issued or a section unloaded in the frame.</param>
    public void Add(float tickMs, long allocated, bool completedLoad, bool streaming, bool otherStreaming)
    {
        Frames++;
        _tickMs.Add(tickMs);
        if (streaming) _streamingTickMs.Add(tickMs);
        if (completedLoad) return;
        _allocated.Add(allocated);
        if (!otherStreaming && allocated > _maxAllocatedWithoutStreaming) _maxAllocatedWithoutStreaming = allocated;
    }

    public (double P50, double P99, double Max) TickMs() => (_tickMs.P50, _tickMs.P99, _tickMs.Max);

    public (double P50, double P99, double Max) StreamingTickMs() => (_streamingTickMs.P50, _streamingTickMs.P99, _streamingTickMs.Max);

    public (long P50, long Max, long MaxWithoutStreaming) Allocated() =>
        _allocated.Count == 0 ? (0, 0, 0) : ((long)Math.Round(_allocated.P50), (long)_allocated.Max, _maxAllocatedWithoutStreaming);
}
