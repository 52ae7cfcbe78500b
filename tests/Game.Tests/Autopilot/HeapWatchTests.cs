using Tarvo.Game.Autopilot;
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Autopilot;

/// <summary>The session's steady-state figures: collections after the first run, without the ones its own heap measurements make.</summary>
[Collection(CollectionCountCollection.Name)]
public sealed class HeapWatchTests
{
    [Fact]
    public void Collections_after_the_first_run_count_the_sessions_own_and_not_the_measurements()
    {
        var heap = new HeapWatch();
        heap.RunEnded(1);
        int before = Collections();
        byte[] kept = new byte[1 << 20];
        heap.RunEnded(2);
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        heap.RunEnded(3);
        heap.SessionEnded();
        int all = Collections() - before;
        GC.KeepAlive(kept);

        // Other tests' threads may collect meanwhile, so the figure is bounded, not exact: it holds the
        // session's own gen-0 collection, and leaves out the two full collections measured (each
        // counted once per generation in the sum).
        Assert.InRange(heap.CollectionsAfterFirstRun!.Value, 1, all - 2 * (GC.MaxGeneration + 1));
        Assert.True(heap.HeapBytesAfterRun2 >= kept.Length, $"{heap.HeapBytesAfterRun2}");
        Assert.True(heap.AllocatedBytesAfterFirstRun >= kept.Length, $"{heap.AllocatedBytesAfterFirstRun}");
        Assert.True(heap.HeapBytesAtEnd > 0);
    }

    private static int Collections()
    {
        int sum = 0;
        for (int g = 0; g <= GC.MaxGeneration; g++) sum += GC.CollectionCount(g);
        return sum;
    }

    [Fact]
    public void A_session_that_never_ended_a_run_reports_no_steady_state()
    {
        var heap = new HeapWatch();
        heap.SessionEnded();
        Assert.Null(heap.CollectionsAfterFirstRun);
        Assert.Null(heap.HeapBytesAfterRun2);
        Assert.Null(heap.AllocatedBytesAfterFirstRun);
        Assert.NotNull(heap.HeapBytesAtEnd);
    }
}
