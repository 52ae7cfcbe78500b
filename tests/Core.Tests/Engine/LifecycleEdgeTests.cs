/*
 * Drives a GameEngine through moments when objects or components vanish, move or appear while the
 * engine is in the middle of something else: a fixed step, a scene unload, a destruction still
 * pending. The nested components act from inside engine callbacks and leave a trace in public
 * fields, which the tests read afterwards. Several tests assert or move things between a Destroy
 * and the next Tick, so the place of each Tick is part of what is tested. xUnit builds the class
 * anew for each test, so no engine is shared between them.
 */
using Tarvo.Core.Engine;

namespace Tarvo.Core.Tests.Engine;

/// <summary>Destruction, re-parenting and unloading while callbacks run.</summary>
public class LifecycleEdgeTests
{
    private readonly GameEngine _engine = new();

    private sealed class Ticker : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    private sealed class SpawnsWhenDestroyed : Component
    {
        public SceneObject? Spawned;
        protected override void OnDestroyed() => Spawned = Engine.CreateObject("debris");
    }

    /// <summary>
    /// FixedSteps stays 0 only if the engine looks again for destruction between calling OnStart
    /// and calling OnFixedStep in the same pass.
    /// </summary>
    internal sealed class DestroysItselfOnStart : Component
    {
        public int FixedSteps;
        protected override void OnStart() => Engine.Destroy(this);
        protected override void OnFixedStep() => FixedSteps++;
    }

    private sealed class AddsInFixedStep : Component
    {
        public DestroysItselfOnStart? Added;
        /// <summary>
        /// The ??= tests the bare reference, so one component is added on the first step and a
        /// destroyed one is not replaced on the second.
        /// </summary>
        protected override void OnFixedStep() => Added ??= Object.AddComponent<DestroysItselfOnStart>();
    }

    [Fact]
    public void A_component_destroyed_this_frame_is_not_found_any_more()
    {
        var ticker = _engine.CreateObject("a").AddComponent<Ticker>();
        _engine.Destroy(ticker);

        // No Tick has run since Destroy, so the search itself must pass over a component that only
        // waits for its end.
        Assert.Null(_engine.FindFirstObjectOfType<Ticker>());
    }

    [Fact]
    public void A_component_that_destroys_itself_in_start_gets_no_step_after_it()
    {
        // Added during the first of two fixed steps, it is started by the second one's pass.
        var adder = _engine.CreateObject("a").AddComponent<AddsInFixedStep>();
        _engine.Tick(0.04f);

        Assert.True(adder.Added!.IsDestroyed);
        Assert.Equal(0, adder.Added.FixedSteps);
    }

    [Fact]
    public void Objects_made_while_a_scene_unloads_land_in_a_scene_that_stays_loaded()
    {
        Scene level = _engine.CreateScene("level");
        // With level active, CreateObject without a scene puts the crate there; the debris made
        // during the unload would follow it unless the engine steers new objects elsewhere.
        _engine.ActiveScene = level;
        var spawner = _engine.CreateObject("crate").AddComponent<SpawnsWhenDestroyed>();

        _engine.UnloadScene(level);

        SceneObject debris = spawner.Spawned!;
        Assert.Contains(debris, _engine.AllObjects());
        Assert.True(debris.Scene.IsLoaded);
    }

    [Fact]
    public void A_child_destroyed_with_its_parent_is_finalised_even_if_moved_before_the_frame_ends()
    {
        SceneObject parent = _engine.CreateObject("parent");
        SceneObject child = _engine.CreateObject("child", parent.Transform);
        var ticker = child.AddComponent<Ticker>();
        SceneObject elsewhere = _engine.CreateObject("elsewhere");

        parent.Destroy();
        // The child leaves the doomed tree while its destruction is pending, so finalising only
        // what still hangs under the parent would miss it.
        child.Transform.SetParent(elsewhere.Transform);
        _engine.Tick(0.02f);

        Assert.False(ticker.IsActiveAndEnabled);
        Assert.Equal(0, elsewhere.Transform.ChildCount);
        Assert.Throws<InvalidOperationException>(() => _engine.CreateObject("late", parent.Transform));
    }

    [Fact]
    public void An_object_moved_under_another_scene_belongs_to_that_scene()
    {
        Scene a = _engine.CreateScene("a"), b = _engine.CreateScene("b");
        SceneObject x = _engine.CreateObject("x", null, a, suspended: false);
        SceneObject y = _engine.CreateObject("y", null, b, suspended: false);

        x.Transform.SetParent(y.Transform);
        // x was made in a, so its survival here shows that re-parenting changed its scene;
        // unparented afterwards, it becomes a root of b.
        _engine.UnloadScene(a);
        Assert.False(x.IsDestroyed);
        x.Transform.SetParent(null);
        Assert.Contains(x, b.RootObjects);

        _engine.UnloadScene(b);
        Assert.True(x.IsDestroyed);
    }

    [Fact]
    public void Objects_destroyed_before_any_frame_are_not_held_by_the_start_queue_and_live_ones_still_start()
    {
        // A loader building and throwing away scenes with no frame between must not keep them all alive.
        WeakReference first = AddAndDestroy(_engine);
        for (int i = 0; i < 3000; i++) AddAndDestroy(_engine);
        // This component joins the queue behind 3001 dead ones, so clearing those out must not
        // drop it.
        var live = _engine.CreateObject("live").AddComponent<RecordingComponent>();
        GC.Collect();
        // The second collection frees what the first one left reachable only for finalizers.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(first.IsAlive);

        _engine.Tick(0.02f);
        Assert.Contains("c:Start", live.Journal);
    }

    /// <summary>
    /// Without inlining, o and c live in a stack frame that is gone on return. Inlined, they could
    /// stay rooted in the test and keep IsAlive true although the engine had let go.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference AddAndDestroy(GameEngine engine)
    {
        SceneObject o = engine.CreateObject("short-lived");
        var c = o.AddComponent<RecordingComponent>();
        engine.DestroyImmediate(o);
        return new WeakReference(c);
    }
}
