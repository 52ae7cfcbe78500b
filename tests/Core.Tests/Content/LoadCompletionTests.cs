/*
 * Checks how asynchronous scene and resource loads end when a completion handler throws or the
 * content itself is broken. The constructor attaches a memory log and writes a build list, two
 * scenes and one resource, which the tests load by build index or address. Each test starts its
 * loads, calls TickUntil until they are done, and then looks at the operation, the log or a later
 * load.
 */
using Tarvo.Core.Content;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Tests.Content;

public sealed class LoadCompletionTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly MemoryLogSink _log = new();

    public LoadCompletionTests()
    {
        // The sink must be in place before a load starts, because the tests find a handler's
        // exception by reading the log.
        _content.Engine.Log.AddSink(_log);
        // Position in this list is the build index: LoadScene(0) opens start and LoadSceneAsync(1)
        // opens level.
        _content.Write("build.json", """{ "scenes": ["scenes/start.json", "scenes/level.json"] }""");
        _content.Write("scenes/start.json", """{ "objects": [ { "id": "s", "name": "Start" } ] }""");
        _content.Write("scenes/level.json", """{ "objects": [ { "id": "l", "name": "Level" } ] }""");
        _content.Write("resources/Crate.json", """{ "objects": [ { "id": "c", "name": "Crate" } ] }""");
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_throwing_handler_of_a_scene_load_neither_stops_the_others_nor_finishes_the_load_twice()
    {
        ContentRoot content = _content.Engine.Content;
        content.Scenes.LoadScene(0);
        SceneLoadOperation op = content.Scenes.LoadSceneAsync(1);
        var seen = new List<string>();
        op.Completed += _ => seen.Add("first");
        op.Completed += _ => throw new InvalidOperationException("handler broke");
        // This handler runs after the throwing one, so its text also shows whether that exception
        // was wrongly recorded as an error of the load.
        op.Completed += o => seen.Add(o.Error is null ? "third, loaded" : "third, failed");

        Assert.True(_content.TickUntil(() => op.IsDone));

        // Exact equality also catches a second completion, which would add the same entries again.
        Assert.Equal(["first", "third, loaded"], seen);
        Assert.Null(op.Error);
        Assert.Equal("level", op.Scene!.Name);
        Assert.Same(op.Scene, _content.Engine.ActiveScene);
        Assert.Single(_log.Messages(LogLevel.Error), m => m.Contains("handler broke", StringComparison.Ordinal));
        // A handler added late runs at once, in the same guard.
        op.Completed += _ => throw new InvalidOperationException("late handler broke");
        // The count spans the whole test, one error from the load and one from the late handler.
        // No tick lies between adding that handler and this check.
        Assert.Equal(2, _log.Messages(LogLevel.Error).Count());
    }

    [Fact]
    public void A_throwing_handler_of_a_resource_request_does_not_stop_the_others()
    {
        ResourceRequest request = _content.Engine.Content.Resources.LoadAsync("Crate");
        bool secondRan = false;
        request.Completed += _ => throw new InvalidOperationException("handler broke");
        request.Completed += _ => secondRan = true;

        Assert.True(_content.TickUntil(() => request.IsDone));

        Assert.True(secondRan);
        Assert.NotNull(request.Asset);
        Assert.Single(_log.Messages(LogLevel.Error), m => m.Contains("handler broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_load_leaves_no_read_ahead_bytes_for_a_later_load()
    {
        _content.Write("assets/settings.json", ContentFixtures.SettingsAsset);
        // Each file names the asset, so its bytes are read ahead, and then fails before it is used (an object without a name).
        const string Broken = """
            { "objects": [ { "id": "b", "components": [ { "type": "AllKinds", "fields": { "Settings": { "asset": "assets/settings.json" } } } ] } ] }
            """;
        _content.Write("resources/Broken.json", Broken);
        // Overwriting build scene 1 sends the same fault through both the resource path and the
        // scene path.
        _content.Write("scenes/level.json", Broken);
        ContentRoot content = _content.Engine.Content;
        ResourceRequest request = content.Resources.LoadAsync("Broken");
        SceneLoadOperation op = content.Scenes.LoadSceneAsync(1);
        Assert.True(_content.TickUntil(() => request.IsDone && op.IsDone));
        Assert.NotNull(request.Error);
        Assert.NotNull(op.Error);

        // The file changes on disk; the next load must read it, not what the failed loads read.
        _content.Write("assets/settings.json", ContentFixtures.SettingsAsset.Replace("abc", "fresh", StringComparison.Ordinal));
        // Leftover bytes would give the token from before the replacement, so "fresh" proves that
        // the disk was read.
        Assert.Equal("fresh", content.Assets.Load<TestAsset>("assets/settings.json").Token);
    }
}
