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
        byte[] kept = new byte[1 << 20];
        heap.RunEnded(2);
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        heap.RunEnded(3);
        heap.SessionEnded();
        GC.KeepAlive(kept);

        // A gen-0 collection counts once in the sum over generations; the two full ones measured are left out.
        Assert.Equal(1, heap.CollectionsAfterFirstRun);
        Assert.True(heap.HeapBytesAfterRun2 >= kept.Length, $"{heap.HeapBytesAfterRun2}");
        Assert.True(heap.AllocatedBytesAfterFirstRun >= kept.Length, $"{heap.AllocatedBytesAfterFirstRun}");
        Assert.True(heap.HeapBytesAtEnd > 0);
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
