using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Loading;
using Tarvo.Scripts.Tests.Support;
using Marker = Tarvo.Loading.EnvironmentLoadingManager.SectionMarker;

namespace Tarvo.Scripts.Tests.DynamicLoading;

/// <summary>A wanted section whose load found nothing is loaded again, once the template can be found, without waiting for the player to leave.</summary>
public sealed class FailedLoadRetryTests : IDisposable
{
    private readonly StreamingContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_section_that_came_up_empty_loads_again_after_the_retry_delay_and_only_once()
    {
        GameEngine engine = _content.Engine;
        SceneObject player = engine.CreateObject("Player");
        SceneObject world = engine.CreateObject("World");
        world.SetActive(false);
        var manager = world.AddComponent<EnvironmentLoadingManager>();
        DynamicEnvironment lost = _content.AddEnvironment("Lost", "Sections/Lost", 0f, world.Transform);
        DynamicEnvironment kept = _content.AddEnvironment("Kept", "Sections/Kept", 10f, world.Transform);
        _content.WriteSection("Sections/Kept");
        DesignerData.Set(manager, "TrackTarget", player.Transform);
        DesignerData.Set(manager, "Sections", new[] { new Marker(lost, new Vec2(0f, 10f)), new Marker(kept, new Vec2(10f, 20f)) });
        world.SetActive(true);

        // Only the first try's outcome is waited for: the other section's read may still be on the
        // worker, and the frames tick on while it is.
        Assert.True(_content.TickUntil(() => _content.LinesContaining("Nothing to spawn for 'Lost'") > 0));
        Assert.Null(lost.LoadedContent);
        Assert.Equal(1, _content.LinesContaining("Nothing to spawn for 'Lost'"));

        // The template turns up (a slow disk, a lost read): the next try, after a short wait, finds it.
        _content.WriteSection("Sections/Lost");
        engine.RunFrames((int)(EnvironmentLoadingManager.RetryDelay * 0.8f * 60f), 1f / 60f);
        Assert.Equal(0, manager.RetryCount);
        Assert.True(_content.TickUntil(() => lost.LoadedContent is not null));
        Assert.Equal(1, _content.LinesContaining("Section 0 of 'World' came up empty; loading it again"));

        // Loaded, it stays as it is: no further loads, one copy under each anchor, the other section never reloaded.
        Assert.True(_content.TickUntil(() => kept.LoadedContent is not null));
        SceneObject content = lost.LoadedContent!;
        SceneObject keptContent = kept.LoadedContent!;
        _content.TickFor(TimeSpan.FromMilliseconds(200));
        Assert.Same(content, lost.LoadedContent);
        Assert.Same(keptContent, kept.LoadedContent);
        Assert.Equal(1, lost.Transform.ChildCount);
        Assert.Equal(1, manager.RetryCount);
    }

    [Fact]
    public void A_section_that_is_no_longer_wanted_is_not_retried()
    {
        GameEngine engine = _content.Engine;
        SceneObject player = engine.CreateObject("Player");
        SceneObject world = engine.CreateObject("World");
        world.SetActive(false);
        var manager = world.AddComponent<EnvironmentLoadingManager>();
        DynamicEnvironment lost = _content.AddEnvironment("Lost", "Sections/Lost", 0f, world.Transform);
        DesignerData.Set(manager, "TrackTarget", player.Transform);
        DesignerData.Set(manager, "Sections", new[] { new Marker(lost, new Vec2(0f, 10f)) });
        world.SetActive(true);
        Assert.True(_content.TickUntil(() => !lost.IsLoading));

        // The player leaves after the load has failed, while a retry could still follow. The file
        // is written as well, so a wrong retry would find its template and spawn content.
        player.Transform.Position = new Vec3(0f, 500f, 0f);
        _content.WriteSection("Sections/Lost");
        _content.TickFor(TimeSpan.FromMilliseconds(300));

        Assert.Null(lost.LoadedContent);
        Assert.False(lost.IsLoading);
        Assert.Equal(0, manager.RetryCount);
    }
}
