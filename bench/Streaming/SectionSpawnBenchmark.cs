using System.Text;
using BenchmarkDotNet.Attributes;
using Tarvo.Core.Content;
using Tarvo.Core.Engine;

namespace Tarvo.Benchmarks.Streaming;

/// <summary>
/// A 300-object section template (a root and 299 parts; every part has a box collider and a prop
/// with a transform reference into the section). "Spawn" copies the already-loaded template under
/// an anchor, the main-thread work of a section that loads again, and destroys the copy at once.
/// "First load" is a fresh store's whole path for the same file: read and parse on the worker,
/// template build and the same spawn on the main thread.
/// </summary>
[MemoryDiagnoser]
public class SectionSpawnBenchmark
{
    private const int Objects = 300;
    private string _folder = null!;
    private GameEngine _engine = null!;
    private SceneObject _template = null!;
    private SceneTransform _anchor = null!;

    [GlobalSetup]
    public void Setup()
    {
        ContentTypes.Register(typeof(Content.BenchProp).Assembly);
        _folder = Path.Combine(Path.GetTempPath(), "tarvo-bench-section-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_folder, "resources", "Sections"));
        File.WriteAllText(Path.Combine(_folder, "resources", "Sections", "Big.json"), Template());
        _engine = new GameEngine();
        _engine.UseContent(_folder);
        ResourceRequest request = _engine.Content.Resources.LoadAsync("Sections/Big");
        Settle(_engine, request);
        _template = (SceneObject)request.Asset!;
        _anchor = _engine.CreateObject("Anchor").Transform;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    private static string Template()
    {
        var sb = new StringBuilder("{ \"objects\": [\n  { \"id\": \"root\", \"name\": \"Section\", \"position\": [0, 50, 0] }");
        for (int i = 1; i < Objects; i++)
        {
            string parent = i < 30 ? "root" : "p" + (i % 29 + 1);
            var at = System.Globalization.CultureInfo.InvariantCulture;
            sb.Append(",\n  { \"id\": \"p").Append(i).Append("\", \"name\": \"Part ").Append(i).Append("\", \"parent\": \"").Append(parent)
              .Append("\", \"position\": [").Append(i % 7).Append(", ").Append((i * 0.5).ToString(at)).Append(", ").Append(i % 5)
              .Append("], \"layer\": \"Environment\", \"components\": [")
              .Append(" { \"type\": \"Tarvo.Core.Physics.BoxCollider\", \"fields\": { \"Size\": [2, 0.5, 2] } },")
              .Append(" { \"type\": \"BenchProp\", \"fields\": { \"Speed\": ").Append(i).Append(", \"Target\": { \"transform\": \"root\" }, \"_label\": \"part ").Append(i).Append("\" } } ] }");
        }
        sb.Append("\n] }\n");
        return sb.ToString();
    }

    private static void Settle(GameEngine engine, ResourceRequest request)
    {
        while (!request.IsDone) engine.Tick(0f);
    }

    [Benchmark(Baseline = true)]
    public int FirstLoad()
    {
        var engine = new GameEngine();
        engine.UseContent(_folder);
        ResourceRequest request = engine.Content.Resources.LoadAsync("Sections/Big");
        Settle(engine, request);
        SceneObject copy = engine.Instantiate((SceneObject)request.Asset!, engine.CreateObject("Anchor").Transform);
        return copy.Transform.ChildCount;
    }

    [Benchmark]
    public int SpawnFromLoadedTemplate()
    {
        SceneObject copy = _engine.Instantiate(_template, _anchor);
        int parts = copy.Transform.ChildCount;
        _engine.DestroyImmediate(copy);
        return parts;
    }
}
