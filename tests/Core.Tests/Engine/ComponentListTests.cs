/*
 * Compares what GetComponent finds with what Components lists while components are added and
 * destroyed, and checks the callbacks and identities of whole objects. Destroy works in two stages
 * that the tests look at separately: lookups change at once, while the list is updated by the next
 * Tick. DestroyImmediate needs no tick.
 */
using Tarvo.Core.Engine;

namespace Tarvo.Core.Tests.Engine;

/// <summary>An object's component list as callers see it, whether or not it was read before the components came and went.</summary>
public class ComponentListTests
{
    private readonly GameEngine _engine = new();

    private sealed class Other : Component;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_list_follows_additions_and_removals_in_order(bool readFirst)
    {
        SceneObject obj = _engine.CreateObject("o");
        // Reading the list while it is still empty must not freeze it: the instance obtained here
        // has to show the components added later.
        IReadOnlyList<Component>? early = readFirst ? obj.Components : null;
        var first = obj.AddComponent<RecordingComponent>();
        if (readFirst) Assert.Same(early, obj.Components);
        Assert.Same(first, obj.GetComponent<RecordingComponent>());

        var second = obj.AddComponent<Other>();
        var third = obj.AddComponent<RecordingComponent>();
        Assert.Equal([first, second, third], obj.Components);
        if (readFirst) Assert.Equal([first, second, third], early!);

        _engine.Destroy(first);
        // The destroyed component is skipped before any tick, so the lookup moves on to the next
        // of the same type, which is the third.
        Assert.Same(third, obj.GetComponent<RecordingComponent>());
        _engine.Tick(0.02f);
        Assert.Equal([second, third], obj.Components);
        // Repeated reads return one instance and do not build a new list per call.
        Assert.Same(obj.Components, obj.Components);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lone_component_removed_leaves_room_for_the_next(bool immediate)
    {
        SceneObject obj = _engine.CreateObject("o");
        var gone = obj.AddComponent<RecordingComponent>();
        if (immediate) _engine.DestroyImmediate(gone);
        else
        {
            _engine.Destroy(gone);
            // Already hidden from lookups, although the tick that takes it off the list is still
            // to come.
            Assert.Null(obj.GetComponent<RecordingComponent>());
            _engine.Tick(0.02f);
        }
        Assert.Empty(obj.Components);

        var next = obj.AddComponent<Other>();
        Assert.Equal([next], obj.Components);
        // Asking for the base type matches any component, so this would also turn up a leftover of
        // the removed one.
        Assert.Same(next, obj.GetComponent<Component>());
        Assert.Null(obj.GetComponent<RecordingComponent>());
    }

    [Fact]
    public void Destroying_an_object_finishes_each_of_its_components_once()
    {
        var journal = new List<string>();
        SceneObject lone = _engine.CreateObject("lone");
        SceneObject pair = _engine.CreateObject("pair");
        // The label is left at its default, which appears as "c" in the journal.
        lone.AddComponent<RecordingComponent>().Journal = journal;
        foreach (string label in new[] { "a", "b" })
        {
            var c = pair.AddComponent<RecordingComponent>();
            c.Journal = journal;
            c.Label = label;
        }
        _engine.Destroy(lone);
        _engine.Destroy(pair);
        // The components count as destroyed straight after the call, before the tick.
        Assert.True(pair.Components.All(c => c.IsDestroyed));
        _engine.Tick(0.02f);

        // Start, step and frame entries are filtered out. What remains runs object by object in
        // the order of the Destroy calls, with Disabled before Destroyed for each component.
        Assert.Equal(["c:Disabled", "c:Destroyed", "a:Disabled", "a:Destroyed", "b:Disabled", "b:Destroyed"],
            journal.Where(j => !j.EndsWith(":Start") && !j.EndsWith("Step") && !j.EndsWith(":Frame")));
    }

    [Fact]
    public void Objects_made_in_a_long_run_are_each_their_own()
    {
        // More than one block of the engine's ready-made objects.
        var made = new List<SceneObject>();
        for (int i = 0; i < 600; i++) made.Add(_engine.CreateObject("o" + i));
        _engine.Destroy(made[3]);
        _engine.Tick(0.02f);
        // Created after one object has been destroyed, to show that neither its instance nor its
        // id is handed out again.
        made.Add(_engine.CreateObject("late"));

        Assert.Equal(made.Count, made.Distinct().Count());
        Assert.Equal(made.Count, made.Select(o => o.InstanceId).Distinct().Count());
        // The roots must also be in creation order, with only the destroyed object left out.
        Assert.Equal(made.Where(o => !o.IsDestroyed), _engine.ActiveScene.RootObjects);
        Assert.Equal("o599", made[599].Name);
        Assert.Equal("late", made[^1].Name);
        Assert.All(made, o => Assert.Same(_engine, o.Engine));
    }
}
