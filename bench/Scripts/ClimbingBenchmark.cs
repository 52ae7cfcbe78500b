using System.Reflection;
using BenchmarkDotNet.Attributes;
using Tarvo.Character;
using Tarvo.Controller.Abilities;
using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Benchmarks.Scripts;

/// <summary>
/// One may-start question of the climb, debug output off, in a world of 10,000 static boxes:
/// once before a ledge (every step passes: one box cast, three sphere casts) and once in the
/// open (the wall check fails after its one box cast).
/// </summary>
[MemoryDiagnoser]
public class ClimbingBenchmark
{
    private const int CharacterLayer = 8;

    private GameEngine _engine = null!;
    private Climbing _beforeLedge = null!;
    private Climbing _inTheOpen = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        Box(new Vec3(200f, -0.5f, 200f), new Vec3(500f, 1f, 500f));
        // A 100 x 100 grid of crates, four apart.
        for (int i = 0; i < 100; i++)
            for (int j = 0; j < 100; j++)
                Box(new Vec3(4f * i, 0.5f, 4f * j), Vec3.One);

        // Between the crates: a ledge whose top is at 2.2, its face 0.6 ahead.
        _beforeLedge = Character(new Vec3(202f, 0f, 202f));
        Box(new Vec3(202f, 1.1f, 203.6f), new Vec3(1f, 2.2f, 2f));
        _inTheOpen = Character(new Vec3(210f, 0f, 210f));

        _engine.Tick(0f);
        if (!_beforeLedge.CanStartAbility() || _inTheOpen.CanStartAbility())
            throw new InvalidOperationException("The scene does not give the intended answers.");
    }

    [Benchmark]
    public bool EveryStepPasses() => _beforeLedge.CanStartAbility();

    [Benchmark]
    public bool FailsAtTheWallCheck() => _inTheOpen.CanStartAbility();

    private void Box(Vec3 center, Vec3 size)
    {
        SceneObject box = _engine.CreateObject("Box");
        box.Transform.Position = center;
        box.AddComponent<BoxCollider>().Size = size;
    }

    private Climbing Character(Vec3 position)
    {
        SceneObject player = _engine.CreateObject("Player");
        player.Layer = CharacterLayer;
        player.Transform.Position = position;
        CapsuleCollider capsule = player.AddComponent<CapsuleCollider>();
        capsule.Center = new Vec3(0f, 1f, 0f);
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        player.AddComponent<LocomotionMotor>();
        Climbing climb = player.AddComponent<Climbing>();
        climb.StartMode = AbilityStartMode.Manual;

        // As a designer sets it: output off, and the character's own layer left out of the casts.
        SetNested(climb, "_debugSettings", "Output", false);
        SetNested(climb, nameof(Climbing.GeneralRaycastSettings), "ClimbableObjectsLayer", new LayerBits(~(1 << CharacterLayer)));
        return climb;
    }

    private static void SetNested(object target, string record, string field, object value)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        FieldInfo? recordField = target.GetType().GetField(record, all);
        PropertyInfo? recordProperty = recordField is null ? target.GetType().GetProperty(record, all) : null;
        object boxed = recordField?.GetValue(target) ?? recordProperty!.GetValue(target)!;
        boxed.GetType().GetField(field, all)!.SetValue(boxed, value);
        if (recordField is not null) recordField.SetValue(target, boxed);
        else recordProperty!.SetValue(target, boxed);
    }
}
