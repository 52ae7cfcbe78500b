using BenchmarkDotNet.Attributes;
using Tarvo.Controller.Abilities;
using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Benchmarks.Controller;

/// <summary>One character update (abilities, then the swept move) on open ground and pushing into a wall.</summary>
[MemoryDiagnoser]
public class MotorBenchmarks
{
    private GameEngine _engine = null!;
    private LocomotionMotor _open = null!;
    private LocomotionMotor _walled = null!;
    private Vec3 _openStart;
    private Vec3 _walledStart;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        Box("Floor", new Vec3(0f, -0.5f, 0f), new Vec3(400f, 1f, 400f));
        for (int i = 0; i < 50; i++) Box("Pillar" + i, new Vec3(-150f + i * 6f, 1f, 80f), new Vec3(1f, 2f, 1f));
        Box("Wall", new Vec3(50f, 1.5f, 0.9f), new Vec3(10f, 3f, 0.2f));
        _openStart = new Vec3(-50f, 0.02f, 0f);
        _walledStart = new Vec3(50f, 0.02f, 0f);
        _open = Character("Open", _openStart);
        _walled = Character("Walled", _walledStart);
        _engine.RunFrames(10, 0.02f);
        if (!IsAgainstWall || !_open.Grounded) throw new InvalidOperationException("The benchmark scene is not set up as intended.");
    }

    [Benchmark]
    public void FlatGround()
    {
        using (_engine.MakeCurrent()) _open.UpdateCharacter(0.02f);
        // Stay in the same place so every iteration does the same work.
        if (_open.Position.X > _openStart.X + 20f) _open.SetPosition(_openStart, false);
    }

    [Benchmark]
    public void AgainstWall()
    {
        using (_engine.MakeCurrent()) _walled.UpdateCharacter(0.02f);
        // Slide along the wall, never past its end.
        if (_walled.Position.X > _walledStart.X + 3f) _walled.SetPosition(_walledStart, false);
    }

    /// <summary>Where the walled character ends up after setup; checked once so the case measures what it says.</summary>
    public bool IsAgainstWall => _walled.Position.Z > 0.9f - 0.1f - 0.4f - 0.05f && _walled.Grounded;

    private LocomotionMotor Character(string name, Vec3 at)
    {
        SceneObject o = _engine.CreateObject(name);
        o.Transform.Position = at;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vec3(0f, 0.9f, 0f);
        var motor = o.AddComponent<LocomotionMotor>();
        o.AddComponent<FallAbility>();
        o.AddComponent<JumpAbility>();
        o.AddComponent<RunAbility>();
        motor.InputVector = name == "Open" ? new Vec2(1f, 0f) : new Vec2(0.3f, 1f);
        return motor;
    }

    private void Box(string name, Vec3 centre, Vec3 size)
    {
        SceneObject o = _engine.CreateObject(name);
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
    }
}
