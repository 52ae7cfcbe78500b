using BenchmarkDotNet.Attributes;
using Tarvo.Core.Engine;
using Tarvo.Game.Hosting;

namespace Tarvo.Benchmarks.Engine;

/// <summary>
/// One 1/60 s frame of the shipped playground without a window, the player standing still: what a
/// frame costs the engine when nothing happens (the ratio of simulated to wall time is 1/60 s over the mean).
/// </summary>
[MemoryDiagnoser]
public class HeadlessPlaygroundBenchmark
{
    private GameEngine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameSession session = GameSession.Start(new GameOptions { Scene = "playground", Headless = true }, TextWriter.Null)
            ?? throw new InvalidOperationException("The playground did not load.");
        _engine = session.Engine;
        // Let the player land and every body fall asleep.
        _engine.RunFrames(600, 1f / 60f);
    }

    [Benchmark]
    public void Frame() => _engine.Tick(1f / 60f);
}
