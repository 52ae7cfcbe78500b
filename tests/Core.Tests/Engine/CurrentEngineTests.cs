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
    public void Inside_a_scope_current_is_that_engine_and_afterwards_the_previous_one()
    {
        var first = new GameEngine();
        var second = new GameEngine();
        using (second.MakeCurrent()) Assert.Same(second, GameEngine.Current);
        Assert.NotSame(second, GameEngine.Current);
        GC.KeepAlive(first);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference MakeAndDrop(out bool wasCurrent)
    {
        var engine = new GameEngine();
        engine.Tick(0.02f);
        wasCurrent = ReferenceEquals(GameEngine.Current, engine);
        return new WeakReference(engine);
    }
}
