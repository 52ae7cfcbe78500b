/*
 * Drives scene switches through the build list. The constructor writes build.json and three small
 * scenes, and the tests load them by index, overwriting a file first where they need other
 * content. Asynchronous loads progress while frames are ticked, so the tests call TickUntil for
 * the state they wait for and assert its result, which makes a timeout fail the test.
 */
using Tarvo.Core.Content;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Tests.Content;

public sealed class SceneManagerTests : IDisposable
{
    private readonly TempContent _content = new();

    public SceneManagerTests()
    {
        // The position in this list is the build index: 0 is loading, 1 is level and 2 is end.
        _content.Write("build.json", """{ "scenes": ["scenes/loading.json", "scenes/level.json", "scenes/end.json"] }""");
        foreach (string name in new[] { "loading", "level", "end" })
            _content.Write($"scenes/{name}.json", $$"""{ "objects": [ { "id": "{{name}}", "name": "{{name}} root", "components": [ { "type": "Receiver" } ] } ] }""");
    }

    public void Dispose() => _content.Dispose();

    private GameEngine Engine => _content.Engine;
    private SceneManager Scenes => Engine.Content.Scenes;

    [Fact]
    public void Progress_holds_at_point_nine_until_activation_is_allowed()
    {
        Scenes.LoadScene(0);
        Engine.Content.SimulatedLatency = TimeSpan.FromMilliseconds(20);

        SceneLoadOperation op = Scenes.LoadSceneAsync(1);
        // Cleared before the first tick; otherwise the switch could already happen during the wait
        // below.
        op.AllowSceneActivation = false;
        Assert.Equal(0f, op.Progress);
        Assert.True(_content.TickUntil(() => op.Progress >= 0.9f));
        // Ten further frames give an activation that ignores the flag time to show itself before
        // the checks.
        Engine.RunFrames(10, 1f / 60f);

        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal(0, Scenes.ActiveSceneBuildIndex);

        op.AllowSceneActivation = true;
        Assert.True(_content.TickUntil(() => op.IsDone));
        Assert.Equal(1f, op.Progress);
        Assert.Null(op.Error);
        Assert.Equal(1, Scenes.ActiveSceneBuildIndex);
        // The scene takes its name from the file name without folder or extension. Assert.Single
        // also shows that the previous scene was unloaded.
        Assert.Equal("level", Assert.Single(Engine.LoadedScenes).Name);
    }

    [Fact]
    public void A_kept_alive_object_survives_the_switch_and_the_rest_is_destroyed()
    {
        Scene first = Scenes.LoadScene(0);
        SceneObject replaced = first.RootObjects[0];
        SceneObject kept = Engine.CreateObject("Launcher");
        // Moves the object out of the active scene into PersistentScene, which is how it escapes
        // the unloading of the first scene.
        Engine.KeepAlive(kept);

        SceneLoadOperation op = Scenes.LoadSceneAsync(1);
        Assert.True(_content.TickUntil(() => op.IsDone));

        Assert.True(EngineObject.IsLive(kept));
        Assert.Same(Engine.PersistentScene, kept.Scene);
        Assert.False(EngineObject.IsLive(replaced));
        Assert.False(first.IsLoaded);
        Assert.Contains(Engine.AllObjects(), o => o.Name == "level root");
    }

    [Fact]
    public void After_the_last_scene_of_the_build_list_comes_the_first()
    {
        Scenes.LoadScene(2);
        Assert.Equal((2, 3), (Scenes.ActiveSceneBuildIndex, Scenes.SceneCount));

        // With three scenes this is (2 + 1) % 3 = 0, so the index wraps round to the start.
        int next = (Scenes.ActiveSceneBuildIndex + 1) % Scenes.SceneCount;
        SceneLoadOperation op = Scenes.LoadSceneAsync(next);
        Assert.True(_content.TickUntil(() => op.IsDone));

        Assert.Equal(0, Scenes.ActiveSceneBuildIndex);
        Assert.Equal("loading", Engine.ActiveScene.Name);
    }

    [Fact]
    public void Assets_a_scene_refers_to_are_read_in_the_background_before_activation()
    {
        _content.Write("assets/settings.json", ContentFixtures.SettingsAsset);
        // Replaces the level scene from the constructor before anything has loaded it; the build
        // list holds only its path and needs no change.
        _content.Write("scenes/level.json", """{ "objects": [ { "id": "x", "name": "X", "components": [ { "type": "AllKinds", "fields": { "Settings": { "asset": "assets/settings.json" } } } ] } ] }""");
        SceneLoadOperation op = Scenes.LoadSceneAsync(1);
        // Holding activation back opens a gap between reading and building, in which the asset
        // file can be deleted.
        op.AllowSceneActivation = false;
        Assert.True(_content.TickUntil(() => op.Progress >= 0.9f));

        // Gone from disk by the time the scene is built: only a read done during the load can supply it.
        File.Delete(Path.Combine(_content.Folder, "assets", "settings.json"));
        op.AllowSceneActivation = true;
        Assert.True(_content.TickUntil(() => op.IsDone));

        Assert.Null(op.Error);
        Assert.Equal("abc", Engine.FindFirstObjectOfType<AllKinds>()!.Settings!.Token);
    }

    [Fact]
    public void A_scene_that_fails_to_load_leaves_the_current_scene_in_place()
    {
        Scene current = Scenes.LoadScene(0);
        // Valid JSON that names an unregistered component type, so the failure comes from the
        // content and not from parsing.
        _content.Write("scenes/level.json", """{ "objects": [ { "id": "x", "name": "X", "components": [ { "type": "Missing" } ] } ] }""");

        SceneLoadOperation op = Scenes.LoadSceneAsync(1);
        // A failed load still counts as done; the exception is handed over in Error and is not
        // thrown from the tick.
        Assert.True(_content.TickUntil(() => op.IsDone));

        Assert.Contains("unknown component type 'Missing'", op.Error!.Message);
        Assert.Same(current, Assert.Single(Engine.LoadedScenes));
        Assert.Same(current, Engine.ActiveScene);
        // Being listed is not enough: the old scene's objects must not have been destroyed before
        // the new scene turned out to be unusable.
        Assert.True(EngineObject.IsLive(current.RootObjects[0]));
    }

    [Fact]
    public void A_build_list_entry_outside_the_content_folder_is_refused()
    {
        _content.Write("build.json", """{ "scenes": ["../elsewhere.json"] }""");
        // The list is read no earlier than this call, so the rewritten file is the one that
        // counts. The message names both the file and the entry.
        var e = Assert.Throws<ContentException>(() => Scenes.SceneCount);
        Assert.Contains("build.json: $.scenes[0]", e.Message);
    }
}
