/*
 * Compares complete callback journals and routine counts, so a callback that is missing, doubled
 * or out of place fails the test. Each RecordingComponent adds "label:kind" lines to its Journal,
 * and in the unload test all of them share one list, which makes the list's order the order across
 * objects. OnMoment lets that test destroy or create objects from inside a callback. The routine
 * test instead counts steps in an array that its iterators share.
 */
using System.Collections;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Tests.Engine;

/// <summary>Unloading a scene of many roots and destroying routine owners: every callback once, in order, and nothing else touched.</summary>
public class ManyRootsUnloadTests
{
    private readonly GameEngine _engine = new();

    [Fact]
    public void Unloading_many_roots_runs_each_roots_callbacks_once_in_order_whatever_the_callbacks_destroy_or_make()
    {
        Scene scene = _engine.CreateScene("many");
        var journal = new List<string>();
        var roots = new List<SceneObject>();
        for (int i = 0; i < 3000; i++)
        {
            SceneObject o = _engine.CreateObject("r" + i, null, scene, suspended: false);
            var c = o.AddComponent<RecordingComponent>();
            c.Journal = journal;
            c.Label = "r" + i;
            roots.Add(o);
        }
        SceneObject child = _engine.CreateObject("child", roots[5].Transform);
        // The child keeps the component's default label, which is why its lines are expected as
        // "c:" below.
        child.AddComponent<RecordingComponent>().Journal = journal;
        // Root 10 destroys root 20 at once as it goes; root 30 makes a new object; root 40 was queued for the end of the frame.
        SceneObject? made = null;
        roots[10].GetComponent<RecordingComponent>()!.OnMoment = (_, kind) => { if (kind == CallbackKind.Destroyed) _engine.DestroyImmediate(roots[20]); };
        roots[30].GetComponent<RecordingComponent>()!.OnMoment = (_, kind) => { if (kind == CallbackKind.Destroyed) made = _engine.CreateObject("made"); };
        // Root 40 gets no special case in the expected list: the unload must finalise it in its
        // usual place, and the Tick afterwards must not do so again.
        _engine.Destroy(roots[40]);
        // Drops the lines written while the scene was built, so the comparison starts at the
        // unload.
        journal.Clear();

        _engine.UnloadScene(scene);
        _engine.Tick(0.02f);

        Assert.Empty(scene.RootObjects);
        Assert.All(roots, r => Assert.True(r.IsDestroyed));
        var expected = new List<string>();
        foreach (int i in Enumerable.Range(0, 3000))
        {
            // Root 20 is gone by the time the unload reaches it; its lines belong right after root
            // 10's Destroyed, where the hook ran.
            if (i == 20) continue;
            expected.Add($"r{i}:Disabled");
            expected.Add($"r{i}:Destroyed");
            if (i == 5) expected.AddRange(["c:Disabled", "c:Destroyed"]);
            if (i == 10) expected.AddRange(["r20:Disabled", "r20:Destroyed"]);
        }
        Assert.Equal(expected, journal);
        Assert.NotNull(made);
        Assert.False(made!.IsDestroyed);
        // The scene "many" was never made active, so an object created without a scene lands
        // outside the one being unloaded.
        Assert.Contains(made, _engine.ActiveScene.RootObjects);
        Assert.False(scene.IsLoaded);
    }

    [Fact]
    public void Destroying_a_component_stops_its_own_routines_and_no_one_elses()
    {
        var steps = new int[3];
        var owners = new RecordingComponent[3];
        for (int i = 0; i < 3; i++)
        {
            owners[i] = _engine.CreateObject("o" + i).AddComponent<RecordingComponent>();
            // Two routines per owner, six in all, so that stopping just one of an owner's routines
            // would be noticed.
            owners[i].StartRoutine(Count(steps, i));
            owners[i].StartRoutine(Count(steps, i));
        }
        _engine.RunFrames(2, 0.02f);
        Assert.Equal(6, _engine.Routines.Count);

        _engine.DestroyImmediate(owners[1]);
        int[] before = [.. steps];
        _engine.RunFrames(3, 0.02f);

        // Three frames times two routines make six more steps. Differences are compared, so it
        // does not matter whether StartRoutine already runs a first step.
        Assert.Equal(before[0] + 6, steps[0]);
        Assert.Equal(before[1], steps[1]);
        Assert.Equal(before[2] + 6, steps[2]);
        Assert.Equal(4, _engine.Routines.Count);

        // A stopped owner's routines leave the runner, and so do finished ones; starting again works.
        owners[0].StopAllRoutines();
        _engine.Tick(0.02f);
        // Of the four routines left, the two of owners[2] remain; the one started next brings the
        // count to three.
        Assert.Equal(2, _engine.Routines.Count);
        owners[0].StartRoutine(Count(steps, 0));
        _engine.Tick(0.02f);
        Assert.Equal(3, _engine.Routines.Count);
    }

    /// <summary>
    /// Never finishes by itself: it adds one step, then waits for the next frame, so a routine
    /// leaves the runner only when it is stopped.
    /// </summary>
    private static IEnumerator Count(int[] steps, int index)
    {
        while (true)
        {
            steps[index]++;
            yield return null;
        }
    }
}
