using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Controller.Motor;

/// <summary>
/// Lets the character shove loose things: each fixed step it sweeps its capsule a little way along the
/// direction it wants to move, and gives every dynamic body in the way a horizontal push. The push is a
/// force that grows with the character's wanted speed, so a heavy body gains speed slowly and a light one
/// quickly, and no body is pushed faster than the character walks into it. Only bodies are moved; the
/// character itself is never pushed back, so a body cannot launch it.
/// </summary>
[OnePerObject]
public sealed class BodyPusher : Component
{
    private readonly CastHit[] _hits = new CastHit[8];
    private LocomotionMotor? _motor;

    [DesignerField, Tooltip("Push force in newtons for each unit per second of the character's wanted speed"), Min(0f)]
    public float ForcePerSpeed { get; set; } = 5f;

    [DesignerField, Tooltip("How far ahead of the capsule bodies count as in the way"), Min(0f)]
    public float Reach { get; set; } = 0.08f;

    [DesignerField, Tooltip("The fastest a pushed body is driven, as a share of the character's wanted speed"), Range(0f, 1f)]
    public float MaxSpeedShare { get; set; } = 0.9f;

    [DesignerField, Tooltip("The layers whose bodies can be pushed")]
    public int PushMask { get; set; } = -1;

    /// <summary>The frame of the last push; far in the past when nothing was pushed yet. For the drawn body's lean.</summary>
    public int LastPushFrame => _lastPushFrame;

    private int _lastPushFrame = int.MinValue / 2;

    protected override void OnStart() => _motor = GetComponent<LocomotionMotor>();

    protected override void OnFixedStep() => Push(Time.DeltaTime);

    /// <summary>One push step of deltaTime seconds against whatever is in the character's way.</summary>
    public void Push(float deltaTime)
    {
        LocomotionMotor? motor = _motor;
        if (motor is null || motor.IsDestroyed || !(deltaTime > 0f)) return;
        // Nothing in the world moves when pushed: no sweep to make.
        if (Engine.Physics.RigidBodyCount == 0) return;
        Vec3 wish = motor.DesiredVelocity;
        wish = new Vec3(wish.X, 0f, wish.Z);
        float speed = wish.Magnitude;
        if (speed < 0.05f) return;
        Vec3 dir = wish / speed;
        CapsuleCollider? capsule = GetComponent<CapsuleCollider>();
        if (capsule is null || capsule.IsDestroyed) return;
        capsule.GetWorldSegment(out Vec3 bottom, out Vec3 top, out float radius);
        // Lift the lower sphere a little so the floor under the feet is never swept into.
        Vec3 lift = Vec3.Up * MathF.Min(0.05f, radius * 0.25f);

        int n;
        using (Engine.Physics.Ignore(Object))
            n = Engine.Physics.CapsuleCast(bottom + lift, top, radius, dir, _hits, MathF.Max(0f, Reach) + speed * deltaTime, PushMask);
        for (int i = 0; i < n; i++)
        {
            RigidBody? body = _hits[i].RigidBody;
            if (body is null || body.IsKinematic || body.IsDestroyed || ReferenceEquals(body.Object, Object)) continue;
            if (AlreadyPushed(body, i)) continue;
            PushBody(body, PushDirection(_hits[i], dir), speed, deltaTime);
            _lastPushFrame = Time.FrameCount;
        }
    }

    private void PushBody(RigidBody body, in Vec3 direction, float speed, float deltaTime)
    {
        Vec3 v = body.Velocity;
        float along = Vec3.Dot(v, direction);
        float limit = speed * Math.Clamp(MaxSpeedShare, 0f, 1f);
        if (along >= limit) return;
        float gain = MathF.Max(0f, ForcePerSpeed) * speed * deltaTime / body.Mass;
        body.Velocity = v + direction * MathF.Min(gain, limit - along);
    }

    // Straight away from the contact, kept level; a glancing touch pushes along the walking direction instead.
    private static Vec3 PushDirection(in CastHit hit, in Vec3 dir)
    {
        Vec3 away = new(-hit.Normal.X, 0f, -hit.Normal.Z);
        if (hit.Distance <= 0f || away.SqrMagnitude < 1e-4f) return dir;
        away = away.Normalized;
        return Vec3.Dot(away, dir) > 0.3f ? away : dir;
    }

    private bool AlreadyPushed(RigidBody body, int index)
    {
        for (int j = 0; j < index; j++)
            if (ReferenceEquals(_hits[j].RigidBody, body)) return true;
        return false;
    }
}
