using Tarvo.Core.Engine;

namespace Tarvo.Core.Content;

/// <summary>
/// One engine's content folder: the resource store, data assets and scene loading all read from it,
/// and no path may leave it.
/// </summary>
public sealed class ContentRoot
{
    public ContentRoot(GameEngine engine, string folder)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Engine = engine;
        Folder = Path.GetFullPath(folder);
        Assets = new AssetStore(Folder);
        Resources = new ResourceStore(this);
        Scenes = new SceneManager(this);
    }

    public GameEngine Engine { get; }
    public string Folder { get; }
    public AssetStore Assets { get; }
    public ResourceStore Resources { get; }
    public SceneManager Scenes { get; }

    /// <summary>Extra delay before every background read, for tests and fault runs (slow disks, late completions).</summary>
    public TimeSpan SimulatedLatency { get; set; }

    /// <summary>Random delays and lost loads for fault runs; null in normal play.</summary>
    public ResourceFaults? Faults { get; set; }

    /// <summary>The full path of a content-relative path; throws a ContentException for one that leaves the folder.</summary>
    public string Resolve(string relative) => ContentPaths.Resolve(Folder, relative);

    /// <summary>Loads a scene file into a new scene (not in the build list) and commits it.</summary>
    public Scene LoadSceneFile(string relative)
    {
        string full = Resolve(relative);
        byte[] bytes = ReadFile(full, relative);
        Scene scene = Engine.CreateScene(Path.GetFileNameWithoutExtension(full));
        try
        {
            SceneFile.Load(Engine, bytes, relative, scene, Assets);
        }
        catch
        {
            Engine.UnloadScene(scene);
            throw;
        }
        return scene;
    }

    /// <summary>Writes a scene's objects to a content-relative file.</summary>
    public void SaveScene(Scene scene, string relative)
    {
        string full = Resolve(relative);
        byte[] bytes = SceneFile.Serialize(scene, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Storage.AtomicFile.Write(full, bytes);
    }

    internal static byte[] ReadFile(string full, string label) => ContentFile.Read(full, label);
}
