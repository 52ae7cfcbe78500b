using System.Text;
using Tarvo.Core.Content;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Tests.Content;

namespace Tarvo.Core.Tests.Engine;

/// <summary>
/// A parent chain far deeper than any designer builds: whatever validates must load, run, be searched
/// and unload, and every walk up or down the tree must be a loop, linear in the objects.
/// </summary>
public sealed class DeepHierarchyTests : IDisposable
{
    private const int Depth = 200_000;
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    // Parents first, each a metre along x from its parent; the deepest holds the recording component.
    private static string Chain(int length)
    {
        var b = new StringBuilder("{ \"objects\": [ { \"id\": \"o0\", \"name\": \"Top\" }");
        for (int i = 1; i < length; i++)
        {
            b.Append($",{{\"id\":\"o{i}\",\"name\":\"N\",\"parent\":\"o{i - 1}\",\"position\":[1,0,0]");
            if (i == length - 1) b.Append(",\"components\":[{\"type\":\"Tarvo.Core.Tests.Engine.RecordingComponent\"}]");
            b.Append('}');
        }
        return b.Append("] }").ToString();
    }

    [Fact]
    public void A_chain_of_200000_validates_loads_runs_is_searched_and_unloads()
    {
        string file = _content.Write("scenes/deep.json", Chain(Depth));
        var stderr = new StringWriter();
        Assert.True(ContentCommands.Validate([file], TextWriter.Null, stderr) == 0, stderr.ToString());

        GameEngine engine = _content.Engine;
        Scene scene = engine.Content.LoadSceneFile("scenes/deep.json");
        engine.RunFrames(3, 0.02f);
        SceneObject top = scene.RootObjects[0];

        // The search and the world-matrix lookup, each once from cold.
        RecordingComponent deepest = engine.FindFirstObjectOfType<RecordingComponent>()!;
        Assert.NotNull(deepest);
        Assert.Equal(Depth - 1, deepest.Transform.Position.X);
        Assert.Same(deepest, top.GetComponentInChildren<RecordingComponent>());
        Assert.Single(top.GetComponentsInChildren<RecordingComponent>());

        // Moving the top tells the whole chain; switching it off and on reaches the bottom.
        top.Transform.Position = new Vec3(0f, 5f, 0f);
        Assert.Equal(5f, deepest.Transform.Position.Y);
        top.SetActive(false);
        Assert.False(deepest.Object.ActiveInHierarchy);
        Assert.Equal("c:Disabled", deepest.Journal[^1]);
        top.SetActive(true);
        Assert.Equal("c:Enabled", deepest.Journal[^1]);

        // Kept alive and back: the scene is set down the whole chain.
        engine.KeepAlive(top);
        Assert.Same(engine.PersistentScene, deepest.Object.Scene);

        engine.DestroyImmediate(top);
        Assert.Equal(["c:Disabled", "c:Destroyed"], deepest.Journal[^2..]);
        Assert.True(deepest.IsDestroyed);
        Assert.Empty(engine.PersistentScene.RootObjects);
    }

    [Fact]
    public void Unloading_a_scene_holding_a_deep_chain_runs_the_bottom_objects_callbacks()
    {
        _content.Write("scenes/deep.json", Chain(Depth));
        GameEngine engine = _content.Engine;
        Scene scene = engine.Content.LoadSceneFile("scenes/deep.json");
        engine.RunFrames(2, 0.02f);
        RecordingComponent deepest = engine.FindFirstObjectOfType<RecordingComponent>()!;

        engine.UnloadScene(scene);

        Assert.Equal(["c:Disabled", "c:Destroyed"], deepest.Journal[^2..]);
        Assert.Empty(scene.RootObjects);
        Assert.Null(engine.FindFirstObjectOfType<RecordingComponent>());
    }
}
