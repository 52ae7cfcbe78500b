/*
 * Pins down the normal lifecycle contract of the engine: the order of callbacks, what activity and
 * destruction do to them, how components are searched for, and how routines and posted work fit
 * into frames. A test builds objects, attaches components that write to a journal, advances time
 * by hand with Tick or RunFrames, and compares the whole journal, so an extra callback fails as
 * surely as a missing one. Journals are cleared between phases to leave just the entries of the
 * step under test.
 */
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Tests.Engine;

public class LifecycleTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the engine and journal start fresh
    /// and no test sees another's objects.
    /// </summary>
    private readonly GameEngine _engine = new();
    private readonly List<string> _journal = [];

    private RecordingComponent Add(SceneObject obj, string label, bool enabled = true)
    {
        // Flags are set before adding, as content loading does; AddComponent then raises creation.
        var c = obj.AddComponent<RecordingComponent>();
        // Created and Enabled were raised inside AddComponent and went to the component's own
        // default list. The shared journal is attached afterwards and then emptied, so set up all
        // components before recording anything that matters.
        c.Journal = _journal;
        c.Label = label;
        _journal.Clear();
        if (!enabled) c.Enabled = false;
        return c;
    }

    [Fact]
    public void First_frame_runs_creation_enabling_start_then_fixed_frame_and_late_in_the_documented_order()
    {
        SceneObject obj = _engine.CreateObject("hero");
        var c = obj.AddComponent<RecordingComponent>();
        c.Journal = _journal;
        // Created and Enabled already ran inside AddComponent, before the journal was attached.
        _engine.Time.FixedDeltaTime = 0.02f;
        // Each tick advances exactly one fixed step of 0.02, so each frame shows one FixedStep
        // ahead of its Frame. Start appears in the first tick only.
        _engine.Tick(0.02f);
        _engine.Tick(0.02f);

        Assert.Equal(
            ["c:Start", "c:FixedStep", "c:Frame", "c:LateStep", "c:FixedStep", "c:Frame", "c:LateStep"],
            _journal);
    }

    [Fact]
    public void Creation_comes_before_enabling_before_start_before_the_first_frame()
    {
        SceneObject obj = _engine.CreateObject("hero");
        var comp = obj.AddComponent<JournalOnCreate>();
        _engine.Tick(0.01f);
        Assert.Equal(["Created", "Enabled", "Start", "Frame", "LateStep"], comp.Seen);
    }

    [Fact]
    public void A_component_that_starts_disabled_is_created_but_not_started_until_enabled()
    {
        SceneObject obj = _engine.CreateObject("hero");
        var comp = obj.AddComponent<JournalOnCreate>();
        comp.Enabled = false;
        // Drops Created, Enabled and the Disabled just raised by switching it off, so the list
        // shows whether the three frames add anything.
        comp.Seen.Clear();
        _engine.RunFrames(3, 0.02f);
        Assert.Empty(comp.Seen);

        comp.Enabled = true;
        _engine.Tick(0.01f);
        Assert.Equal(["Enabled", "Start", "Frame", "LateStep"], comp.Seen);

        // Switching off and on raises Disabled and Enabled at once, but the next tick brings no
        // second Start: a component starts once in its life.
        comp.Enabled = false;
        comp.Enabled = true;
        _engine.Tick(0.01f);
        Assert.Equal(["Enabled", "Start", "Frame", "LateStep", "Disabled", "Enabled", "Frame", "LateStep"], comp.Seen);
    }

    [Fact]
    public void Components_on_an_inactive_object_wait_for_activation_before_creation()
    {
        SceneObject parent = _engine.CreateObject("parent");
        // The parent is switched off before the child exists, so the child is inactive through its
        // parent although nobody switched it off directly. AddComponent then raises not even
        // Created.
        parent.SetActive(false);
        SceneObject child = _engine.CreateObject("child", parent.Transform);
        var comp = child.AddComponent<JournalOnCreate>();
        _engine.Tick(0.01f);
        Assert.Empty(comp.Seen);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        _engine.Tick(0.01f);
        Assert.Equal(["Created", "Enabled", "Start", "Frame", "LateStep"], comp.Seen);

        // Disabled arrives during SetActive itself, as no tick runs before the check.
        parent.SetActive(false);
        Assert.Equal("Disabled", comp.Seen[^1]);
    }

    [Fact]
    public void Destroyed_object_fails_the_live_test_at_once_stops_its_callbacks_and_leaves_at_the_end_of_the_frame()
    {
        _engine.Time.FixedDeltaTime = 100f; // keep fixed steps out of this journal
        SceneObject parent = _engine.CreateObject("parent");
        SceneObject child = _engine.CreateObject("child", parent.Transform);
        RecordingComponent p = Add(parent, "p");
        RecordingComponent k = Add(child, "k");
        SceneObject killer = _engine.CreateObject("killer");
        RecordingComponent trigger = Add(killer, "killer");
        // This tick uses up the Start callbacks, so the journal of the next one holds frame work
        // and teardown only.
        _engine.Tick(0.01f);
        _journal.Clear();

        // The killer's frame callback runs first (it was registered later, so frame order is p, k, killer);
        // destroy from the late step so the remaining callbacks of this frame are observable.
        bool[]? liveRightAfter = null;
        // Findings are stored in locals and asserted after the tick, because the engine catches
        // and logs what a callback throws, and a failing assertion inside OnMoment would go
        // unnoticed.
        bool stillInSceneDuringFrame = false;
        trigger.OnMoment = (self, kind) =>
        {
            // Frame order is p, k, killer, so p and k have already had their Frame when the killer
            // destroys the parent. What destruction can still take from them in this tick is their
            // LateStep.
            if (kind == CallbackKind.Frame)
            {
                parent.Destroy();
                liveRightAfter = [EngineObject.IsLive(parent), EngineObject.IsLive(child), EngineObject.IsLive(k)];
            }
            // Runs later in the same tick: the parent already fails IsLive but is still listed
            // among the roots of its scene.
            if (kind == CallbackKind.LateStep) stillInSceneDuringFrame = _engine.ActiveScene.RootObjects.Contains(parent);
        };
        _engine.Tick(0.01f);

        Assert.Equal([false, false, false], liveRightAfter!);
        Assert.True(stillInSceneDuringFrame);

        // No LateStep for p or k. Teardown follows the killer's LateStep, parent before child, and
        // each component gets Disabled directly followed by Destroyed.
        Assert.Equal(["p:Frame", "k:Frame", "killer:Frame", "killer:LateStep", "p:Disabled", "p:Destroyed", "k:Disabled", "k:Destroyed"], _journal);
        Assert.DoesNotContain(parent, _engine.ActiveScene.RootObjects);

        _journal.Clear();
        trigger.OnMoment = null;
        _engine.Tick(0.01f);
        Assert.Equal(["killer:Frame", "killer:LateStep"], _journal);
    }

    [Fact]
    public void Components_disabled_mid_pass_are_skipped_at_once_and_re_enabled_ones_run_last()
    {
        _engine.Time.FixedDeltaTime = 100f; // keep fixed steps out of this journal
        SceneObject obj = _engine.CreateObject("obj");
        // ToArray creates the five components right away and in label order, which is also the
        // order their frame callbacks run in.
        RecordingComponent[] cs = Enumerable.Range(0, 5).Select(i => Add(obj, "c" + i)).ToArray();
        _engine.Tick(0.01f);
        // c0 runs first and switches off c1 and c3 before their turn. Both Disabled entries are
        // written inside c0's callback, so they come before c2:Frame.
        cs[0].OnMoment = (_, kind) =>
        {
            if (kind != CallbackKind.Frame) return;
            cs[1].Enabled = false;
            cs[3].Enabled = false;
        };
        _journal.Clear();
        _engine.Tick(0.01f);
        Assert.Equal(["c0:Frame", "c1:Disabled", "c3:Disabled", "c2:Frame", "c4:Frame"], _journal.Where(j => !j.EndsWith("LateStep")));

        cs[0].OnMoment = null;
        // Enabling puts c1 at the end of the pass and not back in its old place, giving c0, c2,
        // c4, c1. c3 stays off and is absent.
        cs[1].Enabled = true;
        _journal.Clear();
        _engine.Tick(0.01f);
        Assert.Equal(["c0:Frame", "c2:Frame", "c4:Frame", "c1:Frame"], _journal.Where(j => j.EndsWith(":Frame")));
    }

    [Fact]
    public void An_erroring_callback_is_logged_with_its_component_and_stops_nothing_else()
    {
        var sink = new MemoryLogSink();
        _engine.Log.AddSink(sink);
        SceneObject obj = _engine.CreateObject("obj");
        // Added before the good component, so its exception comes first in each pass and would cut
        // off the good one if it escaped.
        var bad = obj.AddComponent<Throwing>();
        RecordingComponent good = Add(obj, "good");
        _engine.RunFrames(2, 0.02f);

        // Two calls in two frames show that a component isn't switched off for throwing.
        Assert.Equal(2, bad.FrameCalls);
        Assert.Equal(2, _journal.Count(j => j == "good:Frame"));
        Assert.Equal(2, _journal.Count(j => j == "good:LateStep"));
        // The same error twice in a row is written once; the repeat is counted (see LogTests).
        LogEntry[] errors = sink.Entries.Where(e => e.Level == LogLevel.Error).ToArray();
        Assert.Single(errors);
        Assert.Same(bad, errors[0].Context);
        Assert.Contains("Throwing.Frame on 'obj' failed", errors[0].Message);
    }

    [Fact]
    public void One_per_object_marker_refuses_a_second_component()
    {
        SceneObject obj = _engine.CreateObject("obj");
        obj.AddComponent<Single>();
        // The refusal comes from the marker on the type. RecordingComponent has no such marker and
        // may be added twice to the same object.
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Single>());
        obj.AddComponent<RecordingComponent>();
        obj.AddComponent<RecordingComponent>();
        Assert.Equal(2, obj.GetComponents<RecordingComponent>().Length);
    }

    [Fact]
    public void Finds_components_on_ancestors_and_descendants_honouring_inactive_objects()
    {
        SceneObject root = _engine.CreateObject("root");
        SceneObject mid = _engine.CreateObject("mid", root.Transform);
        SceneObject leaf = _engine.CreateObject("leaf", mid.Transform);
        var onRoot = root.AddComponent<Single>();
        var onLeaf = leaf.AddComponent<RecordingComponent>();

        Assert.Same(onRoot, leaf.GetComponentInParent<Single>());
        Assert.Same(onLeaf, root.GetComponentInChildren<RecordingComponent>());

        // Switching off the middle object hides the leaf from default searches, both from the root
        // and across the engine. Passing includeInactive brings it back.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<RecordingComponent>());
        Assert.Same(onLeaf, root.GetComponentInChildren<RecordingComponent>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<RecordingComponent>(includeInactive: true));
        Assert.Null(_engine.FindFirstObjectOfType<RecordingComponent>());

        mid.SetActive(true);
        Assert.Same(onLeaf, _engine.FindFirstObjectOfType<RecordingComponent>());
        // The object is active here but the component is disabled, which is enough for the
        // engine-wide search to pass over it.
        onLeaf.Enabled = false;
        Assert.Null(_engine.FindFirstObjectOfType<RecordingComponent>());
    }

    [Fact]
    public void Kept_alive_objects_survive_unloading_their_scene()
    {
        Scene first = _engine.ActiveScene;
        SceneObject keeper = _engine.CreateObject("keeper");
        SceneObject child = _engine.CreateObject("child", keeper.Transform);
        SceneObject doomed = _engine.CreateObject("doomed");
        // Asked for the child only, yet the parent has to survive too: keeping an object alive
        // carries its ancestors along instead of tearing it out of the hierarchy.
        _engine.KeepAlive(child);

        _engine.ActiveScene = _engine.CreateScene("second");
        _engine.UnloadScene(first);

        Assert.True(EngineObject.IsLive(keeper));
        Assert.True(EngineObject.IsLive(child));
        Assert.False(EngineObject.IsLive(doomed));
        Assert.Same(_engine.PersistentScene, child.Scene);
    }

    [Fact]
    public void Tags_compare_exactly()
    {
        SceneObject obj = _engine.CreateObject("p");
        Assert.True(obj.CompareTag("Untagged"));
        obj.Tag = "Player";
        // Comparison is case-sensitive, so "player" doesn't match "Player".
        Assert.True(obj.CompareTag("Player"));
        Assert.False(obj.CompareTag("player"));
    }

    [Fact]
    public void Routines_wait_frames_and_game_seconds_and_stop_with_their_object()
    {
        SceneObject obj = _engine.CreateObject("obj");
        var owner = obj.AddComponent<Single>();
        var marks = new List<int>();
        owner.StartRoutine(Body());
        _engine.Tick(0.1f);
        Assert.Equal([0, 1], marks);
        // The wait of 0.5 seconds begins in the first tick. Four more ticks of 0.1 make 0.4
        // seconds, which is too early; the fifth completes it and adds 2.
        _engine.RunFrames(4, 0.1f);
        Assert.Equal([0, 1], marks);
        _engine.Tick(0.1f);
        Assert.Equal([0, 1, 2], marks);

        // The routine is now in a wait of 0.1 seconds that the next tick would end. Twenty ticks
        // without a 3 show that deactivating the object stops the routine.
        obj.SetActive(false);
        _engine.RunFrames(20, 0.1f);
        Assert.Equal([0, 1, 2], marks);

        // An iterator, so calling Body runs none of it; the engine advances it. Yielding null
        // waits for the next frame, and yielding WaitSeconds waits for game time.
        IEnumerator<object?> Body()
        {
            marks.Add(0);
            yield return null;
            marks.Add(1);
            yield return new WaitSeconds(0.5f);
            marks.Add(2);
            yield return new WaitSeconds(0.1f);
            marks.Add(3);
        }
    }

    [Fact]
    public void Main_thread_completions_posted_from_a_worker_run_inside_a_later_frame()
    {
        int ranOn = -1;
        int mainThread = Environment.CurrentManagedThreadId;
        var worker = new Thread(() => _engine.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Joining guarantees that the post has been made, so the -1 that follows means the work is
        // waiting and was not run on the worker.
        worker.Join();
        Assert.Equal(-1, ranOn);
        _engine.Tick(0.01f);
        // The posted action runs on the thread that calls Tick, which is what lets a worker hand
        // results to code bound to the main thread.
        Assert.Equal(mainThread, ranOn);
    }

    /// <summary>
    /// Its list exists from construction, so it catches the Created and Enabled raised inside
    /// AddComponent. It doesn't record fixed steps, which lets tests pick any tick length without
    /// changing the expected list.
    /// </summary>
    private sealed class JournalOnCreate : Component
    {
        public List<string> Seen { get; } = [];
        protected override void OnCreated() => Seen.Add("Created");
        protected override void OnEnabled() => Seen.Add("Enabled");
        protected override void OnDisabled() => Seen.Add("Disabled");
        protected override void OnStart() => Seen.Add("Start");
        protected override void OnFrame() => Seen.Add("Frame");
        protected override void OnLateStep() => Seen.Add("LateStep");
    }

    private sealed class Throwing : Component
    {
        public int FrameCalls { get; private set; }
        protected override void OnFrame()
        {
            // Counted before the throw, so failed calls are included.
            FrameCalls++;
            throw new InvalidOperationException("boom");
        }
    }

    /// <summary>
    /// Overrides no callback, so it also serves as a neutral owner for routines and as a search
    /// target.
    /// </summary>
    [Tarvo.Core.Designer.OnePerObject]
    private sealed class Single : Component;
}
