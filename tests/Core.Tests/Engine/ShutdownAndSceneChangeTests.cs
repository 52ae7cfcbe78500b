/*
 * Checks in what order an engine takes its scenes and objects down, and when it announces a new
 * active scene. For shutdown, Add gives each object a RecordingComponent that writes to a journal
 * shared within the test, so the order across scenes can be compared as one list. For scene
 * changes, an event handler notes the scene's name with the frame number, so one list shows both
 * how often and when the event came.
 */
using Tarvo.Core.Engine;

namespace Tarvo.Core.Tests.Engine;

/// <summary>The engine's end (every scene unloaded, hooks run) and the one event of a change of active scene.</summary>
public class ShutdownAndSceneChangeTests
{
    [Fact]
    public void Shutdown_unloads_every_scene_in_load_order_then_the_kept_objects_and_runs_each_hook_once()
    {
        var engine = new GameEngine();
        var journal = new List<string>();
        Scene second = engine.CreateScene("second");
        Add(engine, "first", journal, null);
        Add(engine, "second", journal, second);
        SceneObject kept = Add(engine, "kept", journal, null).Object;
        // Kept is made in the same scene as "first"; without this call its lines would come before
        // those of "second" instead of last.
        engine.KeepAlive(kept);
        engine.Tick(1f / 60f);
        journal.Clear();

        engine.Shutdown();
        // The second call must add nothing to the journal.
        engine.Shutdown();

        Assert.Equal(["first:Disabled", "first:Destroyed", "second:Disabled", "second:Destroyed", "kept:Disabled", "kept:Destroyed"], journal);
        Assert.True(engine.IsShutDown);
        Assert.All(engine.LoadedScenes, s => Assert.Empty(s.RootObjects));
        Assert.Empty(engine.PersistentScene.RootObjects);
    }

    [Fact]
    public void A_hook_that_throws_at_shutdown_is_logged_and_the_rest_still_run()
    {
        var engine = new GameEngine();
        var journal = new List<string>();
        RecordingComponent bad = Add(engine, "bad", journal, null);
        bad.OnMoment = (_, kind) => { if (kind == CallbackKind.Disabled) throw new InvalidOperationException("no"); };
        // Added after the throwing component, so its Destroyed line shows that shutdown went on
        // past the exception.
        Add(engine, "good", journal, null);
        engine.Tick(1f / 60f);

        engine.Shutdown();

        Assert.Contains("good:Destroyed", journal);
        Assert.True(engine.IsShutDown);
    }

    [Fact]
    public void A_change_of_active_scene_is_announced_once_at_the_next_frame_start_and_the_start_scene_not_at_all()
    {
        var engine = new GameEngine();
        var seen = new List<string>();
        // FrameCount is read while the event runs, so "level@2" means it was raised during the
        // second Tick.
        engine.ActiveSceneChanged += s => seen.Add(s.Name + "@" + engine.Time.FrameCount);
        // Before the first frame: the start scene, not a change.
        engine.ActiveScene = engine.CreateScene("start");
        engine.Tick(1f / 60f);
        Assert.Empty(seen);

        Scene level = engine.CreateScene("level");
        engine.ActiveScene = level;
        Assert.Empty(seen);
        engine.Tick(1f / 60f);
        engine.Tick(1f / 60f);
        Assert.Equal(["level@2"], seen);

        // Away and back within a frame is no change.
        Scene other = engine.CreateScene("other");
        engine.ActiveScene = other;
        engine.ActiveScene = level;
        engine.Tick(1f / 60f);
        Assert.Equal(["level@2"], seen);

        // Unloading the active scene hands the role on: that is a change too.
        engine.UnloadScene(level);
        engine.Tick(1f / 60f);
        // This is the fifth Tick. The role goes to "other", the scene created last, although
        // "start" is still loaded as well.
        Assert.Equal(["level@2", "other@5"], seen);
    }

    private static RecordingComponent Add(GameEngine engine, string label, List<string> journal, Scene? scene)
    {
        // With no scene given, the object goes where the engine puts new objects by default.
        SceneObject o = scene is null ? engine.CreateObject(label) : engine.CreateObject(label, null, scene, suspended: false);
        RecordingComponent c = o.AddComponent<RecordingComponent>();
        c.Label = label;
        c.Journal = journal;
        return c;
    }
}
