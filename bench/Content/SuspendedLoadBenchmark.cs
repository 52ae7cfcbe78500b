using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Tarvo.Core.Content;
using Tarvo.Core.Engine;

namespace Tarvo.Benchmarks.Content;

/// <summary>
/// Building a scene of N root objects as a suspended load, and throwing that load away again (as
/// a cancelled or failed load does). Both must grow linearly with N: compare the ratios per root.
/// </summary>
[MemoryDiagnoser]
public class SuspendedLoadBenchmark
{
    private JsonDocument _document = null!;
    private GameEngine _engine = null!;
    private IReadOnlyList<SceneObject> _built = [];

    [Params(1_000, 10_000, 100_000)]
    public int Roots;

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("{ \"objects\": [");
        for (int i = 0; i < Roots; i++) sb.Append(i > 0 ? "," : "").Append($"{{\"id\":\"o{i}\",\"name\":\"Root\",\"position\":[{i},0,0]}}");
        _document = JsonDocument.Parse(sb.Append("] }").ToString());
        _engine = new GameEngine();
    }

    [GlobalCleanup]
    public void Cleanup() => _document.Dispose();

    [IterationSetup(Target = nameof(Discard))]
    public void BuildForDiscard() => _built = SceneFile.BuildSuspended(_engine, _document.RootElement, "roots.json", _engine.ActiveScene);

    /// <summary>Build N suspended roots, then discard them (the discard is measured with them, as a load that is abandoned).</summary>
    [Benchmark]
    public int BuildAndDiscard()
    {
        IReadOnlyList<SceneObject> built = SceneFile.BuildSuspended(_engine, _document.RootElement, "roots.json", _engine.ActiveScene);
        _engine.DiscardSuspended(built);
        return built.Count;
    }

    /// <summary>The discard alone, of roots built before the measured call.</summary>
    [Benchmark]
    public int Discard()
    {
        _engine.DiscardSuspended(_built);
        return _built.Count;
    }
}
