using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Controller.Motor;

/// <summary>
/// Poses the character's drawn body from its motor's state: it leans forward into its speed and squashes
/// a little when it lands, springing back at once. Put it on an object under the motor's object whose
/// origin is at the character's feet, with the drawn parts as its children; it owns that object's local
/// rotation and scale. Only the drawing changes: the motor's capsule and colliders stay as they are.
/// </summary>
[OnePerObject]
public sealed class BodyPose : Component
{
    private LocomotionMotor? _motor;
    private Quat _restRotation;
    private Vec3 _restScale;
    private float _lean;
    private float _squash;
    private float _squashSpeed;
    private bool _wasGrounded = true;
    private float _lastFallSpeed;

    [DesignerField, Tooltip("Forward lean in degrees at the run speed"), Range(0f, 45f)]
    public float MaxLean { get; set; } = 9f;

    [DesignerField, Tooltip("How quickly the lean follows the speed, per second"), Min(0f)]
    public float LeanSharpness { get; set; } = 10f;

    [DesignerField, Tooltip("Share of its height the body loses on the hardest landing"), Range(0f, 0.5f)]
    public float MaxSquash { get; set; } = 0.16f;

    [DesignerField, Tooltip("Fall speed, units per second, that gives the full squash"), Min(0.01f)]
    public float FullSquashSpeed { get; set; } = 9f;

    [DesignerField, Tooltip("Springiness of the recovery from a squash, per second"), Min(0f)]
    public float Recovery { get; set; } = 22f;

    /// <summary>The lean in degrees and the squash (share of height) drawn this frame.</summary>
    public float Lean => _lean;
    public float Squash => _squash;

    protected override void OnStart()
    {
        _motor = GetComponentInParent<LocomotionMotor>();
        _restRotation = Transform.LocalRotation;
        _restScale = Transform.LocalScale;
        if (_motor is not null) _wasGrounded = _motor.Grounded;
    }

    protected override void OnLateStep() => Step(Time.DeltaTime);

    protected override void OnDisabled()
    {
        if (_motor is null) return;
        Transform.LocalRotation = _restRotation;
        Transform.LocalScale = _restScale;
    }

    /// <summary>One pose update of deltaTime seconds.</summary>
    public void Step(float deltaTime)
    {
        LocomotionMotor? motor = _motor;
        if (motor is null || motor.IsDestroyed || !(deltaTime > 0f)) return;

        Vec3 v = motor.Velocity;
        float planar = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        float run = MathF.Max(0.1f, motor.RunSpeed);
        float wantLean = motor.Grounded ? Math.Clamp(planar / run, 0f, 1.2f) * MaxLean : 0.4f * Math.Clamp(planar / run, 0f, 1f) * MaxLean;
        _lean = MathUtil.LerpUnclamped(_lean, wantLean, MathUtil.Damp(LeanSharpness, deltaTime));

        if (motor.Grounded && !_wasGrounded)
        {
            float strength = Math.Clamp(_lastFallSpeed / FullSquashSpeed, 0f, 1f);
            // The spring peaks at about a third of the speed it is kicked with over its rate: kick so the peak is the squash asked for.
            _squashSpeed += strength * MaxSquash * Recovery * 3f;
        }
        _wasGrounded = motor.Grounded;
        if (!motor.Grounded) _lastFallSpeed = MathF.Max(0f, -v.Y);

        // A stiff, nearly critically damped spring back to rest.
        float k = Recovery * Recovery, c = 1.6f * Recovery;
        _squashSpeed += (-k * _squash - c * _squashSpeed) * deltaTime;
        _squash = Math.Clamp(_squash + _squashSpeed * deltaTime, -MaxSquash, MaxSquash);

        // Settled values are exact, so an unchanged pose leaves the body's transform (and the shadows drawn from it) alone.
        if (MathF.Abs(_lean) < 1e-3f && MathF.Abs(_squash) < 1e-4f && MathF.Abs(_squashSpeed) < 1e-3f)
        {
            _lean = 0f;
            _squash = 0f;
            _squashSpeed = 0f;
        }
        float sy = 1f - _squash;
        float sxz = 1f / MathF.Sqrt(MathF.Max(0.1f, sy));
        var scale = new Vec3(_restScale.X * sxz, _restScale.Y * sy, _restScale.Z * sxz);
        Quat rotation = _restRotation * Quat.Euler(_lean, 0f, 0f);
        if (!Same(Transform.LocalScale, scale)) Transform.LocalScale = scale;
        if (!Same(Transform.LocalRotation, rotation)) Transform.LocalRotation = rotation;
    }

    private static bool Same(in Vec3 a, in Vec3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    private static bool Same(in Quat a, in Quat b) => Quat.Dot(a, b) > 0.99999994f;
}
