using BenchmarkDotNet.Attributes;
using Tarvo.Core.Engine;

namespace Tarvo.Benchmarks.Engine;

/// <summary>
/// Unloading a committed scene of N roots (each with a component), and destroying N components that
/// each run a routine. Both must grow linearly with N: at four times the roots the time should be
/// about four times, not sixteen.
/// </summary>
[MemoryDiagnoser]
public class UnloadBenchmark
{
    private GameEngine _engine = null!;
    private Scene _scene = null!;
    private WaitingComponent[] _owners = [];

    [Params(50_000, 200_000)]
    public int Count;

    [GlobalSetup]
    public void Setup() => _engine = new GameEngine();

    private void Build(bool routines)
    {
        _scene = _engine.CreateScene("many");
        _owners = new WaitingComponent[Count];
        for (int i = 0; i < Count; i++)
        {
            SceneObject o = _engine.CreateObject("root", null, _scene, suspended: false);
            _owners[i] = o.AddComponent<WaitingComponent>();
            if (routines) _owners[i].Wait();
        }
    }

    [IterationSetup(Target = nameof(UnloadScene))]
    public void BuildScene() => Build(routines: false);

    /// <summary>Every root's callbacks run and the scene is forgotten.</summary>
    [Benchmark]
    public int UnloadScene()
    {
        _engine.UnloadScene(_scene);
        return _scene.RootObjects.Count;
    }

    [IterationSetup(Target = nameof(DestroyRoutineOwners))]
    public void StartRoutines() => Build(routines: true);

    /// <summary>Each destroyed component stops its own routine; the others' are not looked at.</summary>
    [Benchmark]
    public int DestroyRoutineOwners()
    {
        foreach (WaitingComponent c in _owners) _engine.DestroyImmediate(c);
        return _owners.Length;
    }

    [IterationCleanup(Target = nameof(DestroyRoutineOwners))]
    public void DropScene()
    {
        _engine.UnloadScene(_scene);
        // The stopped routines leave the runner at the next frame.
        _engine.Tick(0.02f);
    }
}
