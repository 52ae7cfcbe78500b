/*
 * Checks which engine GameEngine.Current answers with, and that being the answer does not keep an
 * engine in memory. The first test drops an engine on a thread of its own and watches it through a
 * weak reference; the second nests scopes, then makes and ticks engines in turn.
 */
using System.Runtime.CompilerServices;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Tests.Engine;

public class CurrentEngineTests
{
    [Fact]
    public void A_dropped_engine_is_not_kept_alive_by_the_thread_it_was_made_on()
    {
        WeakReference dropped = null!;
        bool currentBeforeDrop = false;
        var thread = new Thread(() =>
        {
            dropped = MakeAndDrop(out currentBeforeDrop);
            // Collecting on the thread that made the engine, while that thread still runs, means a
            // strong reference in its per-thread state would keep the engine alive and fail the
            // test.
            for (int i = 0; i < 3 && dropped.IsAlive; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
        });
        thread.Start();
        thread.Join();

        Assert.True(currentBeforeDrop, "outside a frame the engine made on the thread answers Current");
        Assert.False(dropped.IsAlive);
    }

    [Fact]
    public void Inside_a_scope_current_is_that_engine_and_outside_the_one_made_or_ticked_last()
    {
        var outer = new GameEngine();
        var inner = new GameEngine();
        using (outer.MakeCurrent())
        {
            using (inner.MakeCurrent()) Assert.Same(inner, GameEngine.Current);
            // Leaving the inner scope brings back the outer engine and does not clear Current.
            Assert.Same(outer, GameEngine.Current);
        }

        // Outside any frame, code that has no engine at hand (a popup shown from a test, a debug
        // helper) reaches the engine the caller last made or ran, not whichever came first.
        var first = new GameEngine();
        first.Tick(0.02f);
        var second = new GameEngine();
        Assert.Same(second, GameEngine.Current);
        first.Tick(0.02f);
        Assert.Same(first, GameEngine.Current);
        // Keeps the second engine reachable up to here, so that Current cannot have answered first
        // merely because second was collected.
        GC.KeepAlive(second);
    }

    /// <summary>
    /// If this were inlined, the engine local could live on in the caller's frame and keep the
    /// engine reachable during the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference MakeAndDrop(out bool wasCurrent)
    {
        var engine = new GameEngine();
        engine.Tick(0.02f);
        wasCurrent = ReferenceEquals(GameEngine.Current, engine);
        return new WeakReference(engine);
    }
}
