using System.Text.Json;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Content;

/// <summary>
/// Scene loading by build index from the build list (content/build.json). A single-mode load
/// replaces every loaded scene; objects kept alive (<see cref="GameEngine.KeepAlive"/>) stay.
/// </summary>
public sealed class SceneManager
{
    private readonly ContentRoot _content;
    private readonly List<SceneLoadOperation> _inFlight = [];
    private BuildList? _buildList;

    internal SceneManager(ContentRoot content)
    {
        _content = content;
        content.Engine.AddFrameStartHook(RefreshProgress);
    }

    internal GameEngine Engine => _content.Engine;

    internal AssetStore Assets => _content.Assets;

    /// <summary>The build list, read from build.json the first time it is needed.</summary>
    public BuildList BuildList => _buildList ??= BuildList.Read(_content.Folder);

    /// <summary>The number of scenes in the build list.</summary>
    public int SceneCount => BuildList.Scenes.Count;

    /// <summary>The active scene's position in the build list, or -1 for a scene outside it.</summary>
    public int ActiveSceneBuildIndex => Engine.ActiveScene.BuildIndex;

    /// <summary>Loads and switches to a scene at once (start-up, tests).</summary>
    public Scene LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        string path = PathOf(buildIndex);
        string full = _content.Resolve(path);
        byte[] bytes = ContentRoot.ReadFile(full, path);
        using JsonDocument doc = SceneFile.Parse(bytes, path);
        return Activate(buildIndex, path, mode, doc.RootElement);
    }

    /// <summary>
    /// Starts loading a scene in the background. The scene replaces the loaded ones on the main
    /// thread in a later frame, once the read is done and <see cref="SceneLoadOperation.AllowSceneActivation"/> is true.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        string path = PathOf(buildIndex);
        string full = _content.Resolve(path);
        var op = new SceneLoadOperation(this, buildIndex, path, mode);
        _inFlight.Add(op);
        op.Start(full, _content.SimulatedLatency, Engine.MainThread, _content.Assets);
        return op;
    }

    internal Scene Activate(SceneLoadOperation op, JsonElement document) => Activate(op.BuildIndex, op.ScenePath, op.Mode, document);

    internal void Finished(SceneLoadOperation op) => _inFlight.Remove(op);

    private Scene Activate(int buildIndex, string path, LoadSceneMode mode, JsonElement document)
    {
        GameEngine engine = Engine;
        Scene scene = engine.CreateScene(Path.GetFileNameWithoutExtension(path), buildIndex);
        IReadOnlyList<SceneObject> built;
        try
        {
            built = SceneFile.BuildSuspended(engine, document, path, scene, null, _content.Assets);
        }
        catch
        {
            engine.UnloadScene(scene);
            throw;
        }
        if (mode == LoadSceneMode.Single)
        {
            foreach (Scene old in engine.LoadedScenes.ToArray())
                if (!ReferenceEquals(old, scene)) engine.UnloadScene(old);
            engine.ActiveScene = scene;
        }
        engine.CommitSuspended(built);
        return scene;
    }

    private string PathOf(int buildIndex)
    {
        IReadOnlyList<string> scenes = BuildList.Scenes;
        if ((uint)buildIndex >= (uint)scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build list has {scenes.Count} scenes.");
        return scenes[buildIndex];
    }

    private void RefreshProgress()
    {
        for (int i = 0; i < _inFlight.Count; i++) _inFlight[i].RefreshProgress();
    }
}
