using Tarvo.Controller.Input;
using Tarvo.Controller.Motor;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Controller.Camera;

/// <summary>
/// Orbits the character by "Mouse X" and "Mouse Y" (pitch clamped), follows it smoothly in the
/// late step, after the character has moved, and pulls in at once when a wall comes between it and
/// the character (a sphere cast from the pivot), easing back out when the view clears. It tells the
/// character's motor to steer relative to its yaw, and cuts straight to the character when the
/// motor is placed with the snap flag.
/// </summary>
[OnePerObject]
public sealed class ThirdPersonCamera : Component
{
    private readonly CastHit[] _hits = new CastHit[8];
    private LocomotionMotor? _motor;
    private Vec3 _pivot;
    private float _distance;
    private bool _hasPivot;

    [DesignerField, Tooltip("The character to follow; when empty, the first character with a motor")]
    public LocomotionMotor? Character { get; set; }

    [DesignerField, Tooltip("Where the look input comes from; when empty, the character's, else the input manager")]
    public InputSource? InputSource { get; set; }

    [DesignerField, Tooltip("The point orbited, above the character's root")]
    public Vec3 PivotOffset { get; set; } = new(0f, 1.6f, 0f);

    [DesignerField, Tooltip("Distance from the pivot when nothing is in the way"), Min(0f)]
    public float Distance { get; set; } = 4.5f;

    [DesignerField, Tooltip("Where the camera stays when the pivot itself is inside something; a nearer wall otherwise wins"), Min(0f)]
    public float MinDistance { get; set; } = 0.5f;

    [DesignerField, Tooltip("Degrees of yaw per unit of \"Mouse X\"")]
    public float YawSpeed { get; set; } = 2.5f;

    [DesignerField, Tooltip("Degrees of pitch per unit of \"Mouse Y\"")]
    public float PitchSpeed { get; set; } = 2f;

    [DesignerField, Tooltip("Lowest pitch, degrees (negative looks up from below)"), Range(-89f, 89f)]
    public float MinPitch { get; set; } = -30f;

    [DesignerField, Tooltip("Highest pitch, degrees (positive looks down from above)"), Range(-89f, 89f)]
    public float MaxPitch { get; set; } = 70f;

    [DesignerField, Tooltip("Radius of the cast that keeps the camera out of walls"), Min(0f)]
    public float CollisionRadius { get; set; } = 0.25f;

    [DesignerField, Tooltip("The layers that block the view")]
    public int CollisionMask { get; set; } = -1;

    [DesignerField, Tooltip("How tightly the camera follows the character, per second"), Min(0f)]
    public float FollowSharpness { get; set; } = 14f;

    [DesignerField, Tooltip("How quickly the camera eases back out after a wall clears, per second"), Min(0f)]
    public float ReturnSharpness { get; set; } = 5f;

    public float Yaw { get; set; }

    public float Pitch { get; set; } = 15f;

    /// <summary>The distance from the pivot used at the last step, after any pull-in.</summary>
    public float CurrentDistance => _distance;

    protected override void OnStart() => Attach(Character ?? Engine.FindFirstObjectOfType<LocomotionMotor>());

    protected override void OnDestroyed() => Attach(null);

    protected override void OnLateStep() => Step(Time.DeltaTime);

    /// <summary>Follows the given motor from now on (null stops following).</summary>
    public void Attach(LocomotionMotor? motor)
    {
        if (ReferenceEquals(_motor, motor)) return;
        if (_motor is not null)
        {
            _motor.Placed -= OnPlaced;
            if (ReferenceEquals(_motor.CameraTransform, Transform)) _motor.CameraTransform = null;
        }
        _motor = motor;
        Character = motor;
        if (motor is null) return;
        motor.Placed += OnPlaced;
        motor.CameraTransform = Transform;
        Yaw = motor.Transform.EulerAngles.Y;
        Snap();
    }

    /// <summary>Places the camera behind the character at once, without smoothing.</summary>
    public void Snap()
    {
        _hasPivot = false;
        _distance = Distance;
        Step(0f);
    }

    /// <summary>One camera update: look input, follow, wall pull-in.</summary>
    public void Step(float deltaTime)
    {
        LocomotionMotor? motor = _motor;
        if (motor is null || motor.IsDestroyed) return;

        Yaw = Wrap(Yaw + ReadAxis("Mouse X") * YawSpeed);
        float lo = MathF.Min(MinPitch, MaxPitch), hi = MathF.Max(MinPitch, MaxPitch);
        Pitch = Math.Clamp(Pitch - ReadAxis("Mouse Y") * PitchSpeed, lo, hi);

        // Where the character is drawn, not where its last fixed step left it, so the view does not judder.
        Vec3 target = motor.PresentedPosition + PivotOffset;
        if (!_hasPivot)
        {
            _pivot = target;
            _hasPivot = true;
        }
        else
        {
            _pivot = Vec3.LerpUnclamped(_pivot, target, MathUtil.Damp(FollowSharpness, deltaTime));
        }

        Quat rotation = Quat.Euler(Pitch, Yaw, 0f);
        Vec3 back = rotation.Rotate(Vec3.Back);
        float allowed = ClearDistance(motor.Object, back);
        // Pull in at once so no wall is ever seen through; ease back out so the view does not pop.
        _distance = allowed < _distance ? allowed : MathUtil.LerpUnclamped(_distance, allowed, MathUtil.Damp(ReturnSharpness, deltaTime));
        Transform.SetPositionAndRotation(_pivot + back * _distance, rotation);
    }

    private float ClearDistance(SceneObject character, in Vec3 back)
    {
        float want = MathF.Max(0f, Distance);
        if (want <= 0f) return 0f;
        using var ignore = Engine.Physics.Ignore(character);
        int n = Engine.Physics.SphereCast(new Ray(_pivot, back), MathF.Max(0f, CollisionRadius), _hits, want, CollisionMask);
        float nearest = want;
        for (int i = 0; i < n; i++)
            if (_hits[i].Distance < nearest) nearest = _hits[i].Distance;
        // A wall nearer than the least distance still wins: past it the view would be inside the wall.
        // Only a pivot that is itself inside something (no clear distance at all) keeps the least one.
        if (nearest > 0f) return MathF.Min(nearest, want);
        return MathF.Min(MinDistance, want);
    }

    private float ReadAxis(string name)
    {
        InputSource? source = InputSource ?? _motor?.InputSource;
        if (source is not null && !source.IsDestroyed) return source.GetAxis(name);
        var axes = Engine.Input.Axes;
        return axes.IsDefined(name) ? axes.GetAxis(name) : 0f;
    }

    private void OnPlaced(bool snap)
    {
        if (snap) _hasPivot = false;
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees < 0f ? degrees + 360f : degrees;
    }
}
