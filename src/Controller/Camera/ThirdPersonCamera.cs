using Tarvo.Controller.Input;
using Tarvo.Controller.Motor;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using CameraComponent = Tarvo.Core.Rendering.Camera;

namespace Tarvo.Controller.Camera;

/// <summary>
/// Orbits the character by "Mouse X" and "Mouse Y" and follows it in the late step, after it has moved.
/// It frames the way ahead: back and above, the character below the middle of the view, the view turned a
/// little towards where the character is going, the horizon on screen at every pitch the player can choose.
/// When the player leaves the look input alone it swings back behind a moving character, and along a beam
/// the character stands on. A sphere cast from the pivot above the head keeps it in front of walls at once;
/// line casts to the character's head, chest and feet make it rise over something low (a rail) or come in,
/// smoothly, so the character stays in sight. The character steers by <see cref="SteeringFrame"/>; on a
/// snapped placement (a restart) the camera puts itself behind the character at its default pitch.
/// </summary>
[OnePerObject]
public sealed class ThirdPersonCamera : Component
{
    // Fastest the camera moves in or up for the sake of seeing the character, metres per second: a smooth
    // move, a quarter of a metre a frame at 60 frames a second.
    private const float SightSpeed = 15f;
    // Degrees of turn in one step past which the view counts as swung rather than moved.
    private const float SwingDegrees = 4f;
    // Free boom, metres, short of which a higher view with more room is looked for (at most half the distance).
    private const float RoomyDistance = 2.5f;
    // Flattest the boom goes to find room under something low, degrees: level with the pivot over the head.
    private const float LeastPitch = 0f;
    // A look input smaller than this is a resting stick or a shaking hand, not the player steering.
    private const float LookDeadZone = 0.02f;
    // The wide sweep's room round the chest, its most radius, and how many updates it rests after meeting something.
    private const float WideMargin = 0.05f;
    private const float MaxWideRadius = 2f;
    private const int WideRestFrames = 30;

    private readonly CastHit[] _hits = new CastHit[8];
    private readonly CharacterSight _sight = new();
    private readonly CameraBoom _boom = new();
    private LocomotionMotor? _motor;
    private CameraComponent? _lens;
    private Vec3 _pivot;
    private Vec3 _ahead;
    private float _distance;
    private float _lift;
    private float _sinceLook = float.PositiveInfinity;
    private bool _hasPivot;
    private SceneObject? _steering;
    private float _steerYaw;
    private float _lastYaw;
    private float _lastPitch;
    private bool _resetView;
    private int _wideRest;

    [DesignerField, Tooltip("The character to follow; when empty, the first character with a motor")]
    public LocomotionMotor? Character { get; set; }

    [DesignerField, Tooltip("Where the look input comes from; when empty, the character's, else the input manager")]
    public InputSource? InputSource { get; set; }

    [DesignerField, Tooltip("The point orbited, above the character's root: a little over its head")]
    public Vec3 PivotOffset { get; set; } = new(0f, 2.3f, 0f);

    [DesignerField, Tooltip("Distance from the pivot when nothing is in the way"), Min(0f)]
    public float Distance { get; set; } = 6f;

    [DesignerField, Tooltip("Where the camera stays when the pivot itself is inside something; a nearer wall otherwise wins"), Min(0f)]
    public float MinDistance { get; set; } = 0.5f;

    [DesignerField, Tooltip("Degrees of yaw per unit of \"Mouse X\"")]
    public float YawSpeed { get; set; } = 2.5f;

    [DesignerField, Tooltip("Degrees of pitch per unit of \"Mouse Y\"")]
    public float PitchSpeed { get; set; } = 2f;

    [DesignerField, Tooltip("Lowest pitch, degrees (negative looks up from below)"), Range(-89f, 89f)]
    public float MinPitch { get; set; } = -15f;

    [DesignerField, Tooltip("Highest pitch, degrees (positive looks down from above)"), Range(-89f, 89f)]
    public float MaxPitch { get; set; } = 35f;

    [DesignerField, Tooltip("The pitch the camera starts at, recentres to and goes back to on a restart"), Range(-89f, 89f)]
    public float DefaultPitch { get; set; } = 20f;

    [DesignerField, Tooltip("Degrees kept between the horizon and the top or bottom of the view"), Min(0f)]
    public float HorizonMargin { get; set; } = 6f;

    [DesignerField, Tooltip("Steepest the camera rises to see over something low (a rail) that hides the character, degrees"), Range(-89f, 89f)]
    public float MaxLiftPitch { get; set; } = 60f;

    [DesignerField, Tooltip("Radius of the cast that keeps the camera out of walls"), Min(0f)]
    public float CollisionRadius { get; set; } = 0.25f;

    [DesignerField, Tooltip("How far short of a wall the boom meets the camera settles, so the smooth pull-in is under way before the wall is reached"), Min(0f)]
    public float AnticipationRadius { get; set; } = 0.45f;

    [DesignerField, Tooltip("The layers that block the view")]
    public int CollisionMask { get; set; } = -1;

    [DesignerField, Tooltip("How tightly the camera follows the character, per second"), Min(0f)]
    public float FollowSharpness { get; set; } = 14f;

    [DesignerField, Tooltip("How quickly the camera pulls in before a wall, per second (about three over this, in seconds, to arrive)"), Min(0f)]
    public float PullInSharpness { get; set; } = 22f;

    [DesignerField, Tooltip("How quickly the camera eases back out after a wall clears, per second"), Min(0f)]
    public float ReturnSharpness { get; set; } = 3f;

    [DesignerField, Tooltip("Fastest the camera eases back out, metres per second"), Min(0f)]
    public float MaxReturnSpeed { get; set; } = 4f;

    [DesignerField, Tooltip("Seconds of the character's motion the view looks ahead by"), Min(0f)]
    public float LookAheadTime { get; set; } = 0.25f;

    [DesignerField, Tooltip("Most the view looks ahead, metres"), Min(0f)]
    public float MaxLookAhead { get; set; } = 1.2f;

    [DesignerField, Tooltip("Whether the camera swings back behind a moving character, and along a beam, when the look input is left alone")]
    public bool Recentring { get; set; } = true;

    [DesignerField, Tooltip("Seconds without look input before the camera recentres"), Min(0f)]
    public float RecentreDelay { get; set; } = 0.8f;

    [DesignerField, Tooltip("How quickly the camera swings behind the character, per second"), Min(0f)]
    public float RecentreSharpness { get; set; } = 2.5f;

    [DesignerField, Tooltip("Fastest the camera swings behind the character, degrees per second"), Min(0f)]
    public float MaxRecentreSpeed { get; set; } = 90f;

    [DesignerField, Tooltip("Slowest level speed, metres per second, at which the character counts as moving"), Min(0f)]
    public float RecentreMinSpeed { get; set; } = 1f;

    public float Yaw { get; set; }

    public float Pitch { get; set; } = 20f;

    /// <summary>The distance from the pivot used at the last step, after any pull-in.</summary>
    public float CurrentDistance => _distance;

    /// <summary>The point orbited at the last step (above the character's head, smoothed).</summary>
    public Vec3 Pivot => _pivot;

    /// <summary>The level direction of the beam the character stood on at the last step; zero off a beam.</summary>
    public Vec3 BeamAxis { get; private set; }

    protected override void OnStart()
    {
        _lens = GetComponent<CameraComponent>();
        Pitch = Math.Clamp(DefaultPitch, MathF.Min(MinPitch, MaxPitch), MathF.Max(MinPitch, MaxPitch));
        Attach(Character ?? Engine.FindFirstObjectOfType<LocomotionMotor>());
    }

    protected override void OnDestroyed()
    {
        Attach(null);
        if (_steering is not null && !_steering.IsDestroyed) _steering.Destroy();
        _steering = null;
    }

    protected override void OnLateStep()
    {
        EnsureSteering();
        Step(Time.DeltaTime);
    }

    /// <summary>
    /// The level frame the character steers by: the camera's yaw, except that while the move input is held
    /// the camera swinging round by itself (recentring, a beam) does not turn it, so a held direction keeps a
    /// straight path; the player's own look input, and yaw set by code, turn it with the camera.
    /// </summary>
    public SceneTransform? SteeringFrame => _steering is { IsDestroyed: false } s ? s.Transform : null;

    // Made at the first step of play, not at load, so a scene saved from the editor never holds it.
    private void EnsureSteering()
    {
        if (_steering is { IsDestroyed: false } || _motor is null || _motor.IsDestroyed) return;
        _steering = Engine.CreateObject(Object.Name + " Steering");
        _steerYaw = _lastYaw = Yaw;
        _steering.Transform.SetPositionAndRotation(Transform.Position, Quat.Euler(0f, _steerYaw, 0f));
        if (_motor.CameraTransform is null || ReferenceEquals(_motor.CameraTransform, Transform)) _motor.CameraTransform = _steering.Transform;
    }

    /// <summary>Follows the given motor from now on (null stops following).</summary>
    public void Attach(LocomotionMotor? motor)
    {
        if (ReferenceEquals(_motor, motor)) return;
        if (_motor is not null)
        {
            _motor.Placed -= OnPlaced;
            if (ReferenceEquals(_motor.CameraTransform, Transform) || ReferenceEquals(_motor.CameraTransform, SteeringFrame)) _motor.CameraTransform = null;
        }
        _motor = motor;
        Character = motor;
        if (motor is null) return;
        motor.Placed += OnPlaced;
        motor.CameraTransform = SteeringFrame ?? Transform;
        Yaw = motor.Transform.EulerAngles.Y;
        Snap();
    }

    /// <summary>Places the camera behind the character at once, without smoothing.</summary>
    public void Snap()
    {
        _hasPivot = false;
        _distance = Distance;
        _lift = 0f;
        _ahead = Vec3.Zero;
        Step(0f);
    }

    /// <summary>Puts the view behind the character at the default pitch, at once.</summary>
    public void ResetView()
    {
        if (_motor is not null && !_motor.IsDestroyed) Yaw = Wrap(_motor.Transform.EulerAngles.Y);
        Pitch = Math.Clamp(DefaultPitch, MathF.Min(MinPitch, MaxPitch), MathF.Max(MinPitch, MaxPitch));
        _sinceLook = float.PositiveInfinity;
        _steerYaw = _lastYaw = Yaw;
        Snap();
    }

    /// <summary>The steepest the view may look down (and up): the horizon stays on screen, <see cref="HorizonMargin"/> in.</summary>
    public float HorizonLimit => MathF.Max(0f, HalfFieldOfView - HorizonMargin);

    private float HalfFieldOfView => _lens is null ? 30f : Math.Clamp(_lens.FieldOfView, 1f, 179f) * 0.5f;

    /// <summary>One camera update: look input, recentring, follow, framing, pull-in.</summary>
    public void Step(float deltaTime)
    {
        LocomotionMotor? motor = _motor;
        if (motor is null || motor.IsDestroyed) return;
        if (_resetView)
        {
            _resetView = false;
            ResetView();
            return;
        }

        if (!float.IsFinite(Yaw) || !float.IsFinite(Pitch) || !float.IsFinite(_steerYaw) || !float.IsFinite(_distance) || !IsFinite(_pivot) || !IsFinite(_ahead))
        {
            // Something set from outside (or a character placed at an impossible point) broke the view: start it afresh.
            if (!float.IsFinite(Yaw)) Yaw = 0f;
            if (!float.IsFinite(Pitch)) Pitch = DefaultPitch;
            _steerYaw = _lastYaw = Yaw;
            _distance = Distance;
            _ahead = Vec3.Zero;
            _lift = 0f;
            _hasPivot = false;
        }
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;

        // Yaw set from outside since the last step is a deliberate turn: the steering turns with it.
        _steerYaw += MathUtil.DeltaAngle(_lastYaw, Yaw);
        float startYaw = _lastYaw, startPitch = _lastPitch;
        float lookX = ReadAxis("Mouse X"), lookY = ReadAxis("Mouse Y");
        float lo = MathF.Min(MinPitch, MaxPitch), hi = MathF.Max(MinPitch, MaxPitch);
        if (MathF.Abs(lookX) > LookDeadZone || MathF.Abs(lookY) > LookDeadZone) _sinceLook = 0f;
        else _sinceLook += deltaTime;
        Yaw = Wrap(Yaw + lookX * YawSpeed);
        _steerYaw = motor.InputVector.SqrMagnitude > 0.04f ? Wrap(_steerYaw + lookX * YawSpeed) : Yaw;
        Pitch = Math.Clamp(Pitch - lookY * PitchSpeed, lo, hi);

        // Where the character is drawn, not where its last fixed step left it, so the view does not judder.
        Vec3 target = motor.PresentedPosition + PivotOffset;
        if (!IsFinite(target)) return;
        Vec3 level = Vec3.ProjectOnPlane(motor.Velocity, Vec3.Up);
        // A cut (the first step, a snap, a restart) puts the camera where it should be at once.
        bool cut = !_hasPivot;
        if (!_hasPivot)
        {
            _pivot = target;
            _hasPivot = true;
        }
        else
        {
            _pivot = Vec3.LerpUnclamped(_pivot, target, MathUtil.Damp(FollowSharpness, deltaTime));
            _ahead = Vec3.LerpUnclamped(_ahead, Vec3.ClampMagnitude(level * LookAheadTime, MaxLookAhead), MathUtil.Damp(2f, deltaTime));
        }

        using (Engine.Physics.Ignore(motor.Object))
        {
            FindBeam(motor);
            if (Recentring && deltaTime > 0f) Recentre(level, deltaTime);
            Pitch = Math.Clamp(Pitch, lo, hi);

            _sight.Measure(motor);
            _boom.Begin(Engine.Physics, _pivot, Distance, CollisionMask, MathF.Max(0f, CollisionRadius) + AnticipationRadius);
            // Under something low the pivot comes down out of it, so the boom starts where there is room.
            _pivot = _boom.Headroom(_sight.Chest, _pivot, CollisionRadius);
            _boom.MovePivot(_pivot);
            // Round a clear view a sphere holding the chest is tried first; after one that met something, not for a while.
            if (_wideRest > 0) _wideRest--;
            else _boom.Widen(MathF.Min((_sight.Chest - _pivot).Magnitude + WideMargin, MaxWideRadius));
            // Something low between (a rail) is seen over: the camera rises before it comes in.
            // What the character can be seen from moves the camera smoothly, never in one frame: only a wall,
            // which it must never be behind, is met at once.
            float roomy = MathF.Min(RoomyDistance, Distance * 0.5f);
            float lift = _boom.NeededLift(_sight, Pitch, Yaw, MaxLiftPitch, LeastPitch, CollisionRadius, needed: 3, roomy);
            float most = SightSpeed * deltaTime / MathF.Max(_distance, 1f) * MathUtil.Rad2Deg;
            float toward = lift > _lift
                ? (lift - _lift) * MathUtil.Damp(PullInSharpness, deltaTime)
                : (lift - _lift) * MathUtil.Damp(ReturnSharpness, deltaTime);
            _lift = cut ? lift : _lift + Math.Clamp(toward, -most, most);
            // A view swung fast (a flick of the mouse, a turn set by code) is already a jump: it keeps the
            // character in sight at once rather than easing there.
            bool swung = MathF.Abs(MathUtil.DeltaAngle(startYaw, Yaw)) + MathF.Abs(Pitch - startPitch) > SwingDegrees;
            if (swung) _lift = MathF.Max(_lift, _boom.NeededLift(_sight, Pitch, Yaw, MaxLiftPitch, LeastPitch, CollisionRadius, needed: 2, roomy));
            float boomPitch = Math.Clamp(Pitch + _lift, MathF.Min(Pitch, LeastPitch), MathF.Max(Pitch, MaxLiftPitch));
            Vec3 back = CameraBoom.Direction(boomPitch, Yaw);
            float wall = _boom.ClearDistance(back, MathF.Max(0f, CollisionRadius), out bool inside);
            if (inside) wall = MathF.Min(MinDistance, MathF.Max(0f, Distance));
            // Short of what the boom meets, so the pull-in is under way before a wall is reached. A fatter sweep
            // would do the same for a wall ahead but also stop at anything the boom runs along (a ceiling, a
            // plank overhead) and keep the camera at the character's head with the boom itself clear.
            float soft = wall < Distance - 1e-3f ? MathF.Max(MathF.Min(wall, MinDistance), wall - MathF.Max(0f, AnticipationRadius)) : wall;
            soft = MathF.Min(_boom.SightDistance(_sight, back, wall, 2, MinDistance), _boom.SightDistance(_sight, back, soft, 3, MinDistance));

            if (cut)
                _distance = soft;
            else if (soft < _distance)
                _distance -= MathF.Min((_distance - soft) * MathUtil.Damp(PullInSharpness, deltaTime), SightSpeed * deltaTime);
            else
                _distance = MathF.Min(soft, _distance + MathF.Min((soft - _distance) * MathUtil.Damp(ReturnSharpness, deltaTime), MaxReturnSpeed * deltaTime));
            // Never behind a wall, however fast it came: the smooth pull-in is only ever ahead of this.
            _distance = MathF.Min(_distance, wall);
            if (swung) _distance = MathF.Min(_distance, _boom.SightDistance(_sight, back, wall, 2, MinDistance));
            // Still easing in towards a view that sees: if the character is lost on the way, in at once.
            else if (_distance > soft + 1e-3f && _sight.VisiblePoints(Engine.Physics, _pivot + back * _distance, CollisionMask) < 2)
                _distance = MathF.Min(_distance, _boom.SightDistance(_sight, back, wall, 2, MinDistance));

            if (_boom.WideMet) _wideRest = WideRestFrames;
            Vec3 eye = _pivot + back * _distance;
            Transform.SetPositionAndRotation(eye, Frame(eye, boomPitch));
            if (SteeringFrame is { } steering) steering.SetPositionAndRotation(eye, Quat.Euler(0f, _steerYaw, 0f));
            _lastYaw = Yaw;
            _lastPitch = Pitch;
        }
    }

    // Looks along the boom at the pivot, turned a little towards the look-ahead, the view's pitch kept so the
    // horizon shows unless the character's feet would leave the bottom of the view (only when a wall or a
    // rail has brought the camera close or high). The yaw never depends on how far in the camera is, so the
    // character steers by a steady frame however the walls push the camera about.
    private Quat Frame(in Vec3 eye, float boomPitch)
    {
        Vec3 right = Quat.Euler(0f, Yaw, 0f).Rotate(Vec3.Right);
        float lateral = Vec3.Dot(_ahead, right);
        float yaw = Yaw + MathF.Atan2(lateral, MathF.Max(Distance, 1f)) * MathUtil.Rad2Deg;
        float limit = HorizonLimit;
        float pitch = Math.Clamp(boomPitch, -limit, limit);
        Vec3 toFeet = _sight.Feet - eye;
        float feetLevel = MathF.Sqrt(toFeet.X * toFeet.X + toFeet.Z * toFeet.Z);
        float feetPitch = MathF.Atan2(-toFeet.Y, MathF.Max(feetLevel, 1e-5f)) * MathUtil.Rad2Deg;
        pitch = MathF.Min(MathF.Max(pitch, feetPitch - (HalfFieldOfView - 8f)), 85f);
        return Quat.Euler(pitch, yaw, 0f);
    }

    private void FindBeam(LocomotionMotor motor)
    {
        BeamAxis = Vec3.Zero;
        if (!motor.Grounded) return;
        Vec3 from = motor.PresentedPosition + Vec3.Up * 0.3f;
        int n = Engine.Physics.RayCast(new Ray(from, Vec3.Down), _hits, 0.8f, -1);
        Collider? ground = null;
        float nearest = float.MaxValue;
        for (int i = 0; i < n; i++)
            if (_hits[i].Distance < nearest) { nearest = _hits[i].Distance; ground = _hits[i].Collider; }
        if (NarrowSurface.TryGetAxis(ground, out Vec3 axis)) BeamAxis = axis;
    }

    // Swings the yaw behind a moving character, or along the beam under it, and the pitch back to its default,
    // once the player has left the look input alone for a moment. Never while the player looks round.
    private void Recentre(in Vec3 level, float deltaTime)
    {
        if (_sinceLook < RecentreDelay) return;
        float? goal = null;
        float speed = level.Magnitude;
        Vec3 beam = BeamAxis;
        if (beam.SqrMagnitude > 0.5f)
        {
            // Along the beam, the way of the two ends nearer the view (or the motion).
            Vec3 facing = speed > RecentreMinSpeed ? level / speed : Quat.Euler(0f, Yaw, 0f).Rotate(Vec3.Forward);
            if (Vec3.Dot(facing, beam) < 0f) beam = -beam;
            goal = MathF.Atan2(beam.X, beam.Z) * MathUtil.Rad2Deg;
        }
        else if (speed > RecentreMinSpeed)
        {
            float heading = MathF.Atan2(level.X, level.Z) * MathUtil.Rad2Deg;
            // A character walking at the camera is meant to: the view does not spin round to chase it.
            if (MathF.Abs(MathUtil.DeltaAngle(Yaw, heading)) < 135f) goal = heading;
        }
        if (goal is not float g) return;
        // Gentler for a character going across the view, so a sidestep does not wind the view round in a circle.
        float across = MathF.Cos(MathUtil.DeltaAngle(Yaw, g) * MathUtil.Deg2Rad);
        float k = MathUtil.Damp(RecentreSharpness * (0.35f + 0.65f * MathF.Max(0f, across)), deltaTime);
        float maxStep = MaxRecentreSpeed * deltaTime;
        float turn = MathUtil.DeltaAngle(Yaw, g) * k;
        Yaw = Wrap(Yaw + Math.Clamp(turn, -maxStep, maxStep));
        float lift = (DefaultPitch - Pitch) * k;
        Pitch += Math.Clamp(lift, -maxStep, maxStep);
    }

    private float ReadAxis(string name)
    {
        InputSource? source = InputSource ?? _motor?.InputSource;
        var axes = Engine.Input.Axes;
        float value = source is not null && !source.IsDestroyed ? source.GetAxis(name) : axes.IsDefined(name) ? axes.GetAxis(name) : 0f;
        // One bad reading (a device reporting NaN) would otherwise leave the view pointing nowhere for good.
        return float.IsFinite(value) ? value : 0f;
    }

    // A snapped placement is a restart or a teleport: the view goes behind the character once it has been
    // both moved and turned, at the next step.
    private void OnPlaced(bool snap)
    {
        if (!snap) return;
        _hasPivot = false;
        _resetView = true;
    }

    private static bool IsFinite(in Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees < 0f ? degrees + 360f : degrees;
    }
}
