using Tarvo.Controller.Motor;
using Tarvo.Core.Mathematics;

namespace Tarvo.Game.Faults;

/// <summary>
/// Makes the climber slip now and then, for seeing what a slip costs: with a chance per second a
/// push of <see cref="PushSpeed"/> sideways to the way it is going (either side, or any way when it
/// stands), held for <see cref="PushSeconds"/>. No slip starts while the last one is still unsettled
/// (<see cref="Settled"/>), so each slip's cost is its own. Seeded, so a run repeats.
/// </summary>
public sealed class CharacterSlips(double chancePerSecond, int seed)
{
    public const float PushSpeed = 3f;
    public const float PushSeconds = 0.25f;

    private readonly Random _random = new(seed ^ 0x511F);
    private Vec3 _push;
    private float _pushLeft;

    public int Count { get; private set; }

    /// <summary>Set by whoever measures the slip once its cost is known; a new slip may start only then.</summary>
    public bool Settled { get; set; } = true;

    /// <summary>Advances a frame; true in the frame a slip starts.</summary>
    public bool Step(LocomotionMotor motor, float delta)
    {
        bool started = false;
        if (_pushLeft <= 0f && Settled && motor.Grounded && chancePerSecond > 0d && _random.NextDouble() < chancePerSecond * delta)
        {
            _push = Sideways(motor.Velocity) * PushSpeed;
            _pushLeft = PushSeconds;
            Settled = false;
            Count++;
            started = true;
        }
        if (_pushLeft > 0f)
        {
            // Hold the push at its speed: top up what the motor's damping took since the last frame.
            Vec3 dir = _push / PushSpeed;
            float have = Vec3.Dot(motor.ExternalForce, dir);
            if (have < PushSpeed) motor.AddForce(dir * (PushSpeed - have));
            _pushLeft -= delta;
        }
        return started;
    }

    private Vec3 Sideways(in Vec3 velocity)
    {
        var flat = new Vec3(velocity.X, 0f, velocity.Z);
        float side = _random.NextDouble() < 0.5 ? -1f : 1f;
        if (flat.SqrMagnitude > 0.01f) return Vec3.Cross(Vec3.Up, flat.Normalized) * side;
        float angle = (float)(_random.NextDouble() * Math.Tau);
        return new Vec3(MathF.Cos(angle), 0f, MathF.Sin(angle));
    }
}
