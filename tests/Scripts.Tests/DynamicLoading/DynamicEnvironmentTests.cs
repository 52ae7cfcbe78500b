/*
 * Takes single sections through loading, unloading, reloading, failure and destruction, and judges
 * them by the children under their anchor, their LoadedContent and IsLoading, and the lines in the
 * log. A load completes on a later tick, so a test gives its commands, ticks the engine until a
 * condition holds, and then asserts. Some tests tick on for a while afterwards, to give an
 * unwanted late spawn the chance to show. The engine, the files and the log belong to one
 * StreamingContent per test, because xUnit builds a new instance of the class for each.
 */
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Loading;
using Tarvo.Scripts.Tests.Support;

namespace Tarvo.Scripts.Tests.DynamicLoading;

public sealed class DynamicEnvironmentTests : IDisposable
{
    /// <summary>
    /// A section writes this line when its load completes, not when it is asked for: straight after
    /// a second LoadEnvironment the count is still 1.
    /// </summary>
    private const string Loading = "[DynamicEnvironment] Loading: Sections/Band";
    private const string Unloading = "[DynamicEnvironment] Unloading: Sections/Band";

    /// <summary>
    /// The 40 ms hold completions back long enough for a test to unload, reload or destroy a
    /// section while its load is pending.
    /// </summary>
    private readonly StreamingContent _content = new(TimeSpan.FromMilliseconds(40));

    public DynamicEnvironmentTests() => _content.WriteSection("Sections/Band");

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Spawned content is parented directly to the section, so this count also catches a second
    /// copy that LoadedContent no longer refers to.
    /// </summary>
    private static int Copies(DynamicEnvironment e) => e.Transform.ChildCount;

    [Fact]
    public void An_unload_before_the_late_completion_spawns_nothing_and_writes_no_line()
    {
        DynamicEnvironment abandoned = _content.AddEnvironment("Abandoned", "Sections/Band", 0f);
        DynamicEnvironment witness = _content.AddEnvironment("Witness", "Sections/Band", 50f);

        abandoned.LoadEnvironment();
        witness.LoadEnvironment();
        // Unloading a pending load clears IsLoading at once, but the read goes on for the witness,
        // so the completion has to find out for itself that this section no longer wants it.
        abandoned.UnloadEnvironment();
        Assert.False(abandoned.IsLoading);

        // Both share one read: once the witness has its content, the abandoned completion has run too.
        Assert.True(_content.TickUntil(() => witness.LoadedContent is not null));
        _content.TickFor(TimeSpan.FromMilliseconds(60));

        Assert.Equal(0, Copies(abandoned));
        Assert.Null(abandoned.LoadedContent);
        // The one loading line is the witness's. The abandoned section never had content, so its
        // unload leaves no line either.
        Assert.Equal(1, _content.LinesContaining(Loading));
        Assert.Equal(0, _content.LinesContaining(Unloading));
    }

    [Fact]
    public void Two_loads_before_completion_spawn_one_copy()
    {
        DynamicEnvironment section = _content.AddEnvironment("Section", "Sections/Band", 0f);
        section.LoadEnvironment();
        section.LoadEnvironment();

        Assert.True(_content.TickUntil(() => section.LoadedContent is not null));
        // 100 ms is more than two delays of 40 ms, so a second completion would have arrived by
        // now.
        _content.TickFor(TimeSpan.FromMilliseconds(100));

        Assert.Equal(1, Copies(section));
        Assert.Equal(1, _content.LinesContaining(Loading));
        Assert.Same(section.LoadedContent, section.Transform.GetChild(0).Object);
    }

    [Fact]
    public void A_template_whose_root_carries_its_own_placement_sits_exactly_on_the_anchor()
    {
        DynamicEnvironment section = _content.AddEnvironment("Section", "Sections/Band", 40f);
        // The anchor is moved and turned so that content left at the world origin, or at the
        // placement stored in the template's root, would fail the checks below.
        section.Transform.Position = new Vec3(3f, 40f, -2f);
        section.Transform.Rotation = Quat.Euler(0f, 30f, 0f);
        section.LoadEnvironment();
        Assert.True(_content.TickUntil(() => section.LoadedContent is not null));

        SceneTransform content = section.LoadedContent!.Transform;
        Assert.Same(section.Transform, content.Parent);
        Assert.Equal(Vec3.Zero, content.LocalPosition);
        Assert.Equal(Quat.Identity, content.LocalRotation);
        Assert.Equal(Vec3.One, content.LocalScale);
        Assert.True(content.Position == section.Transform.Position);
        // The parts keep their placement relative to the content root, and the copy's own parts.
        Assert.Equal(2, content.ChildCount);
        Assert.Equal(new Vec3(0f, 1f, 0f), content.GetChild(0).LocalPosition);
        Assert.Equal(new Vec3(10f, 1f, 10f), content.Object.GetComponent<BoxCollider>()!.Size);
    }

    [Fact]
    public void Loading_a_loaded_section_drops_its_content_at_once_and_spawns_again_later()
    {
        DynamicEnvironment section = _content.AddEnvironment("Section", "Sections/Band", 0f);
        section.LoadEnvironment();
        Assert.True(_content.TickUntil(() => section.LoadedContent is not null));
        SceneObject first = section.LoadedContent!;

        section.LoadEnvironment();

        // No tick has run since the call, so these checks show that the old content is dropped
        // inside LoadEnvironment itself, with one unloading line, while the new copy is still to
        // come.
        Assert.False(EngineObject.IsLive(first));
        Assert.Null(section.LoadedContent);
        Assert.True(section.IsLoading);
        Assert.Equal(1, _content.LinesContaining(Unloading));
        Assert.Equal(1, _content.LinesContaining(Loading));
        Assert.True(_content.TickUntil(() => section.LoadedContent is not null));
        Assert.Equal(2, _content.LinesContaining(Loading));
        Assert.NotSame(first, section.LoadedContent);
    }

    [Fact]
    public void A_section_that_loads_again_reads_no_file_and_the_copies_are_independent()
    {
        DynamicEnvironment section = _content.AddEnvironment("Section", "Sections/Band", 0f);
        section.LoadEnvironment();
        Assert.True(_content.TickUntil(() => section.LoadedContent is not null));
        // Moves a part of the first copy. If copies shared their parts with the template, the
        // second one would show 9, 9, 9 instead of 0, 1, 0.
        section.LoadedContent!.Transform.GetChild(0).LocalPosition = new Vec3(9f, 9f, 9f);
        section.UnloadEnvironment();

        // With the file gone, only the template already in memory can serve the second load.
        File.Delete(Path.Combine(_content.Folder, "resources/Sections/Band.json"));
        section.LoadEnvironment();
        Assert.True(_content.TickUntil(() => section.LoadedContent is not null));

        Assert.Equal(new Vec3(0f, 1f, 0f), section.LoadedContent!.Transform.GetChild(0).LocalPosition);
        Assert.Equal(1, _content.Engine.Content.Resources.TemplateCount);
    }

    [Fact]
    public void Unloading_an_empty_section_does_nothing()
    {
        DynamicEnvironment section = _content.AddEnvironment("Section", "Sections/Band", 0f);
        section.UnloadEnvironment();
        Assert.Empty(_content.LogSink.Entries);
        Assert.Equal(0, Copies(section));
    }

    [Fact]
    public void A_missing_template_writes_the_loading_line_and_an_error_naming_the_section_and_leaves_it_empty()
    {
        DynamicEnvironment section = _content.AddEnvironment("Band 7", "Sections/Nothing", 0f);
        section.LoadEnvironment();
        // Waits on IsLoading, since LoadedContent stays null when there is no template and would
        // never end the wait.
        Assert.True(_content.TickUntil(() => !section.IsLoading));

        Assert.True(_content.LogSink.Contains("[DynamicEnvironment] Loading: Sections/Nothing"));
        string error = Assert.Single(_content.LogSink.Messages(LogLevel.Error));
        Assert.Contains("'Band 7'", error);
        Assert.Contains("Sections/Nothing", error);
        Assert.Equal(0, Copies(section));
    }

    [Fact]
    public void A_section_destroyed_while_loading_spawns_nothing()
    {
        DynamicEnvironment section = _content.AddEnvironment("Section", "Sections/Band", 0f);
        DynamicEnvironment witness = _content.AddEnvironment("Witness", "Sections/Band", 50f);
        section.LoadEnvironment();
        witness.LoadEnvironment();
        section.Object.Destroy();

        Assert.True(_content.TickUntil(() => witness.LoadedContent is not null));
        _content.TickFor(TimeSpan.FromMilliseconds(60));
        Assert.Equal(1, _content.LinesContaining(Loading));
        // Searches the whole engine, because a stray copy need not hang under the destroyed
        // section. The witness's own content has the same name and is left out.
        Assert.DoesNotContain(_content.Engine.AllObjects(), o => o.Name == "Band" && !ReferenceEquals(o, witness.LoadedContent));
    }
}
