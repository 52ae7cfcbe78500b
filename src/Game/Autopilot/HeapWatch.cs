namespace Tarvo.Game.Autopilot;

/// <summary>
/// Whether a long session reaches a steady state: the collections after the first run, and the heap
/// after a full collection at the end of the second run and at the end. The full collections made
/// for those two figures are not counted. Also the bytes allocated after the first run (every
/// thread), which is what sets off the collections.
/// </summary>
internal sealed class HeapWatch
{
    private int _atFirstRunEnd = -1;
    private long _allocatedAtFirstRunEnd = -1;
    private int _induced;

    public int? CollectionsAfterFirstRun { get; private set; }
    public long? HeapBytesAfterRun2 { get; private set; }
    public long? HeapBytesAtEnd { get; private set; }
    public long? AllocatedBytesAfterFirstRun { get; private set; }

    public void RunEnded(int run)
    {
        if (run == 1)
        {
            _atFirstRunEnd = Collections();
            _allocatedAtFirstRunEnd = GC.GetTotalAllocatedBytes(precise: true);
        }
        else if (run == 2) HeapBytesAfterRun2 = MeasureHeap();
    }

    public void SessionEnded()
    {
        if (_atFirstRunEnd >= 0)
        {
            CollectionsAfterFirstRun = Collections() - _atFirstRunEnd - _induced;
            AllocatedBytesAfterFirstRun = GC.GetTotalAllocatedBytes(precise: true) - _allocatedAtFirstRunEnd;
        }
        HeapBytesAtEnd = MeasureHeap();
    }

    private long MeasureHeap()
    {
        int before = Collections();
        long bytes = GC.GetTotalMemory(forceFullCollection: true);
        _induced += Collections() - before;
        return bytes;
    }

    private static int Collections()
    {
        int sum = 0;
        for (int g = 0; g <= GC.MaxGeneration; g++) sum += GC.CollectionCount(g);
        return sum;
    }
}
