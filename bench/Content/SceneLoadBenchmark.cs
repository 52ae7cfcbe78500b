using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Tarvo.Core.Content;
using Tarvo.Core.Engine;

namespace Tarvo.Benchmarks.Content;

/// <summary>
/// Loading a 2,000-object scene file (parse, build, resolve references, create) beside a plain
/// JSON parse of the same bytes; the ratio is the figure to watch.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmark
{
    private GameEngine _engine = null!;
    private byte[] _file = [];
    private Scene _saved = null!;

    [Params(2_000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("{ \"objects\": [\n");
        for (int i = 0; i < Objects; i++)
        {
            if (i > 0) sb.Append(",\n");
            string parent = i % 10 == 0 ? "" : $"\"parent\": \"o{i - i % 10}\", ";
            sb.Append($$"""{ "id": "o{{i}}", "name": "Object {{i}}", {{parent}}"position": [{{i}}, 1.5, -2], "layer": "Environment", "components": [ { "type": "BenchProp", "fields": { "Speed": {{i * 0.25}}, "Axis": [0, 1, 0], "Mask": ["Default", "Character"], "Fade": { "keys": [[0, 0, 0, 1], [1, 1, 1, 0]] }, "Target": { "transform": "o{{i - i % 10}}" }, "_label": "prop {{i}}" } } ] }""");
        }
        sb.Append("\n] }\n");
        _file = Encoding.UTF8.GetBytes(sb.ToString());
        _engine = new GameEngine();
        _saved = _engine.CreateScene("Saved");
        SceneFile.Load(_engine, _file, "bench.json", _saved);
    }

    [Benchmark(Baseline = true)]
    public int PlainJsonParse()
    {
        using JsonDocument doc = JsonDocument.Parse(_file);
        return doc.RootElement.GetProperty("objects").GetArrayLength();
    }

    /// <summary>Parse, build every object and component, resolve references, run creation; then unload it again.</summary>
    [Benchmark]
    public int LoadScene()
    {
        Scene scene = _engine.CreateScene("Bench");
        int count = SceneFile.Load(_engine, _file, "bench.json", scene).Count;
        _engine.UnloadScene(scene);
        return count;
    }

    [Benchmark]
    public int SaveScene() => SceneFile.Serialize(_saved).Length;
}
