using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Tarvo.Core.Content;
using Tarvo.Core.Engine;

namespace Tarvo.Benchmarks.Content;

/// <summary>
/// Loading shipped content (the tower preview: every section's blocks, rails and waypoints; a
/// section template) beside a plain JSON parse of the same bytes. The ratio to the parse is the
/// figure to compare between builds: it takes out the machine's speed.
/// </summary>
[MemoryDiagnoser]
public class ShippedSceneLoadBenchmark
{
    private GameEngine _engine = null!;
    private byte[] _file = [];
    private bool _template;

    [Params("scenes/tower-preview.json", "resources/Tower/Section08.json")]
    public string File { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        Tarvo.Game.Hosting.ContentAssemblies.Register();
        _file = System.IO.File.ReadAllBytes(Path.Combine(ContentRoot(), File));
        _template = File.StartsWith("resources/", StringComparison.Ordinal);
        _engine = new GameEngine();
    }

    /// <summary>The repository's content folder, found upwards from the benchmark's own folder.</summary>
    private static string ContentRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (System.IO.File.Exists(Path.Combine(d.FullName, "content", "build.json"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
    }

    [Benchmark(Baseline = true)]
    public int PlainJsonParse()
    {
        using JsonDocument doc = JsonDocument.Parse(_file);
        return doc.RootElement.GetProperty("objects").GetArrayLength();
    }

    /// <summary>Parse and build every object and component with references resolved, then throw them away again.</summary>
    [Benchmark]
    public int LoadScene()
    {
        Scene scene = _engine.CreateScene("Bench");
        IReadOnlyList<SceneObject> built = SceneFile.BuildSuspended(_engine, _file, File, scene, null, null, _template);
        int count = built.Count;
        _engine.DiscardSuspended(built);
        _engine.UnloadScene(scene);
        return count;
    }
}
