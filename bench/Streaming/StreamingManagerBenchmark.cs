using System.Reflection;
using BenchmarkDotNet.Attributes;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Loading;

namespace Tarvo.Benchmarks.Streaming;

/// <summary>
/// The streaming manager's fixed step over a 32-section column (bands 10 units tall, window 25
/// each way). "Changing" moves the target between two heights 100 units apart, so every step
/// turns about ten bits; its sections have no environment behind them, which leaves the manager's
/// own work: the mask, the changed bits and the command pass.
/// </summary>
[MemoryDiagnoser]
public class StreamingManagerBenchmark
{
    private const int Sections = 32;
    private GameEngine _engine = null!;
    private EnvironmentLoadingManager _steady = null!;
    private EnvironmentLoadingManager _changing = null!;
    private SceneTransform _changingTarget = null!;
    private bool _high;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        _engine.UseContent(Path.GetTempPath());
        (_steady, SceneTransform steadyTarget) = AddManager(withEnvironments: true);
        // Six sections wanted and commanded once; every measured step then finds the mask unchanged.
        steadyTarget.Position = new Vec3(0f, 150f, 0f);
        Step(_steady);
        (_changing, _changingTarget) = AddManager(withEnvironments: false);
        // The one report of the missing environments goes out here, not in the measured steps.
        Step(_changing);
        _changingTarget.Position = new Vec3(0f, 200f, 0f);
        Step(_changing);
    }

    private (EnvironmentLoadingManager, SceneTransform) AddManager(bool withEnvironments)
    {
        SceneObject target = _engine.CreateObject("Player");
        target.Transform.Position = new Vec3(0f, 150f, 0f);
        SceneObject world = _engine.CreateObject("World");
        world.SetActive(false);
        var manager = world.AddComponent<EnvironmentLoadingManager>();
        var markers = new EnvironmentLoadingManager.SectionMarker[Sections];
        for (int i = 0; i < Sections; i++)
        {
            DynamicEnvironment? environment = null;
            if (withEnvironments)
            {
                SceneObject anchor = _engine.CreateObject("Band " + i, world.Transform);
                environment = anchor.AddComponent<DynamicEnvironment>();
            }
            markers[i] = new EnvironmentLoadingManager.SectionMarker(environment, new Vec2(i * 10f - 1f, i * 10f + 11f));
        }
        Set(manager, "<TrackTarget>k__BackingField", target.Transform);
        Set(manager, "<Sections>k__BackingField", markers);
        // Enabled with nothing in the window, so setting up issues no load.
        target.Transform.Position = new Vec3(0f, -1000f, 0f);
        world.SetActive(true);
        return (manager, target.Transform);
    }

    private static void Set(object o, string field, object value) =>
        typeof(EnvironmentLoadingManager).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(o, value);

    private void Step(EnvironmentLoadingManager m) => _engine.Invoke(m, CallbackKind.FixedStep);

    [Benchmark]
    public void UnchangedMask() => Step(_steady);

    [Benchmark]
    public void ChangingMask()
    {
        _high = !_high;
        _changingTarget.Position = new Vec3(0f, _high ? 250f : 150f, 0f);
        Step(_changing);
    }
}
