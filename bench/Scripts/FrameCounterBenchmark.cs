using System.Reflection;
using BenchmarkDotNet.Attributes;
using Tarvo.Core.Engine;
using Tarvo.Core.UI;
using Tarvo.Utility;

namespace Tarvo.Benchmarks.Scripts;

/// <summary>
/// One 60 Hz frame of a scene holding only the frame counter and its text, after the counts have settled:
/// the frame is counted and the fixed step shows the same statistics again.
/// </summary>
[MemoryDiagnoser]
public class FrameCounterBenchmark
{
    private GameEngine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        SceneObject o = _engine.CreateObject("Stats", null, null, suspended: true);
        var text = (TextDisplay)_engine.AddComponentSuspended(o, typeof(TextDisplay), enabled: true);
        var counter = (FrameCounter)_engine.AddComponentSuspended(o, typeof(FrameCounter), enabled: true);
        typeof(FrameCounter).GetField("_text", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(counter, text);
        _engine.CommitSuspended([o]);
        // Two closed windows of 60 frames: from then on every window shows the same three values.
        _engine.RunFrames(150, 1f / 60f);
    }

    [Benchmark]
    public void SteadyFrame() => _engine.Tick(1f / 60f);
}
