using Tarvo.Controller.Abilities;
using Tarvo.Controller.Input;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Controller.Motor;

/// <summary>
/// The character's kinematic capsule motor. Each fixed step (one character update) it samples its
/// input, runs the ability system (may-start checks of inactive abilities, then every active
/// ability's update, then their apply-position), and then moves: planar movement from the input
/// relative to the camera's yaw, external forces, and gravity that accumulates while airborne, all
/// swept with collide-and-slide, with step-up, ground sticking and overlap resolution. The whole
/// update runs inside <see cref="PhysicsWorld.Ignore"/> of the character, so neither the motor nor
/// an ability's casts hit the character itself. Long steps are split into substeps, so a long
/// frame cannot carry the character through a floor.
/// The capsule is the <see cref="CapsuleCollider"/> on the same object (collider 0).
/// </summary>
[OnePerObject]
public sealed class LocomotionMotor : Component
{
    private readonly AbilitySystem _abilities = new();
    private readonly CharacterSweeper _sweeper = new();
    private readonly List<Collider> _colliderScratch = [];
    private Collider[] _colliders = [];
    private Vec3 _gravityDirection = Vec3.Down;
    private Vec3 _planarVelocity;
    private Vec3 _velocity;
    private Vec3 _groundNormal = Vec3.Up;
    private Vec3 _externalForce;
    private Vec3 _desiredVelocity;
    private Collider? _groundCollider;
    private readonly LedgeGuard _ledge = new();
    private int _colliderCount;
    private float _airborneTime;
    private int _sampledFrame = -1;
    private bool _started;
    private bool _inUpdate;


    // ------------------------------------------------------------------ designer settings

    [DesignerField, Tooltip("Ground speed while walking, units per second"), Min(0f)]
    public float WalkSpeed { get; set; } = 4f;

    [DesignerField, Tooltip("Ground speed while running, units per second"), Min(0f)]
    public float RunSpeed { get; set; } = 7f;

    [DesignerField, Tooltip("How quickly the character reaches its speed on the ground, units per second squared"), Min(0f)]
    public float Acceleration { get; set; } = 50f;

    [DesignerField, Tooltip("How quickly the character changes its speed in the air, units per second squared"), Min(0f)]
    public float AirAcceleration { get; set; } = 15f;

    [DesignerField, Tooltip("How fast the character turns to face its movement, degrees per second"), Min(0f)]
    public float TurnSpeed { get; set; } = 720f;

    [DesignerField, Tooltip("The steepest slope the character can walk up, degrees"), Range(0f, 89f)]
    public float SlopeLimit { get; set; } = 45f;

    [DesignerField, Tooltip("The highest ledge the character steps onto without jumping"), Min(0f)]
    public float StepHeight { get; set; } = 0.4f;

    [DesignerField, Tooltip("The gap kept between the capsule and the world"), Min(0.001f)]
    public float SkinWidth { get; set; } = 0.02f;

    [DesignerField, Tooltip("The layers the character collides with")]
    public int CollisionMask { get; set; } = -1;

    [DesignerField, Tooltip("The rate at which the fall speed grows, in accumulated gravity per second")]
    public float GravityAmount { get; set; } = 1f;

    [DesignerField, Tooltip("Fall speed in units per second per unit of accumulated gravity")]
    public float GravityMagnitude { get; set; } = 9.81f;

    [DesignerField, Tooltip("How quickly external forces die away on the ground, per second"), Min(0f)]
    public float GroundForceDamping { get; set; } = 8f;

    [DesignerField, Tooltip("How quickly external forces die away in the air, per second"), Min(0f)]
    public float AirForceDamping { get; set; } = 1f;

    [DesignerField, Tooltip("The longest single movement step; longer updates are split"), Min(0.001f)]
    public float MaxSubstepTime { get; set; } = 1f / 30f;

    [DesignerField, Tooltip("Walking stops at a drop instead of stepping off it; running or jumping still goes over")]
    public bool LedgeStop { get; set; } = true;

    [DesignerField, Tooltip("Seconds a walk pushed straight at a drop waits at the edge before it steps off; 0 never steps off"), Min(0f)]
    public float LedgeStopHold { get; set; } = 0.5f;

    [DesignerField, Tooltip("Ground narrower than this across the motion is a beam: walking input across it is damped, units"), Min(0f)]
    public float NarrowGroundWidth { get; set; } = 0.6f;

    [DesignerField, Tooltip("The share of the walking input across a beam that is kept"), Range(0f, 1f)]
    public float NarrowInputDamping { get; set; } = 0.25f;

    /// <summary>The input source read once per frame; when empty, one on this object or the first active one.</summary>
    [DesignerField, Tooltip("Where the character's input comes from")]
    public InputSource? InputSource { get; set; }

    /// <summary>Movement is relative to this transform's yaw; the third-person camera sets itself here.</summary>
    public SceneTransform? CameraTransform { get; set; }

    // ------------------------------------------------------------------ state

    /// <summary>Movement input for the current update: x = "Horizontal", y = "Vertical".</summary>
    public Vec2 InputVector { get; set; }

    public bool RunHeld { get; set; }

    /// <summary>World velocity of the last move, units per second.</summary>
    public Vec3 Velocity => _velocity;

    /// <summary>Velocity in the character's frame: z is the forward speed.</summary>
    public Vec3 LocalVelocity => Transform.Rotation.Inverse.Rotate(Velocity);

    /// <summary>A plain flag; the motor recomputes it whenever it moves with collision.</summary>
    public bool Grounded { get; set; }

    /// <summary>Seconds since the character was last grounded; 0 while grounded.</summary>
    public float AirborneTime => _airborneTime;

    /// <summary>The normal of the ground under the character at the last move (up when airborne).</summary>
    public Vec3 GroundNormal => _groundNormal;

    public Vec3 GravityDirection
    {
        get => _gravityDirection;
        set
        {
            Vec3 n = value.Normalized;
            if (n.SqrMagnitude < 0.5f) throw new ArgumentException("The gravity direction needs a length.", nameof(value));
            _gravityDirection = n;
        }
    }

    /// <summary>Grows by the gravity amount per second while airborne; the fall speed is this times <see cref="GravityMagnitude"/>. Negative while a jump rises.</summary>
    public float AccumulatedGravity { get; set; }

    /// <summary>The character's own time scale on top of the engine's.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>External velocity from <see cref="AddForce"/>, dying away over time.</summary>
    public Vec3 ExternalForce => _externalForce;

    /// <summary>The planar velocity the input asked for in the last move, before anything blocked it.</summary>
    public Vec3 DesiredVelocity => _desiredVelocity;

    /// <summary>Moving against gravity: a jump's rise or an upward push.</summary>
    public bool IsRising => AccumulatedGravity < 0f || Vec3.Dot(Velocity, _gravityDirection) < -0.01f;

    public Vec3 Position => Transform.Position;

    /// <summary>
    /// Where the character is drawn this frame: the engine draws it between the start and the end of
    /// its last fixed-step update (its transform is interpolated), so it moves evenly at any frame rate.
    /// </summary>
    public Vec3 PresentedPosition => Transform.PresentedPosition;

    public Quat Rotation => Transform.Rotation;

    /// <summary>The character's own colliders; entries 0 to <see cref="ColliderCount"/> - 1 are in use, the capsule first.</summary>
    public Collider[] Colliders => _colliders;

    public int ColliderCount => _colliderCount;

    public IReadOnlyList<CharacterAbility> ActiveAbilities => _abilities.Active;

    public int AbilityCount => _abilities.Count;

    /// <summary>Raised when the character is placed by code; the argument is the snap flag (no blending to the new placement).</summary>
    public event Action<bool>? Placed;

    // ------------------------------------------------------------------ operations

    /// <summary>Adds an external velocity change, units per second, that dies away over time.</summary>
    public void AddForce(in Vec3 impulse)
    {
        if (!float.IsFinite(impulse.X) || !float.IsFinite(impulse.Y) || !float.IsFinite(impulse.Z)) return;
        _externalForce += impulse;
    }

    /// <summary>Places the character at once and clears the accumulated gravity.</summary>
    public void SetPosition(in Vec3 position, bool snapAnimator)
    {
        Transform.Position = position;
        Transform.ResetInterpolation();
        AccumulatedGravity = 0f;
        Placed?.Invoke(snapAnimator);
    }

    /// <summary>Turns the character at once and clears the accumulated gravity.</summary>
    public void SetRotation(in Quat rotation, bool snapAnimator)
    {
        Transform.Rotation = rotation;
        Transform.ResetInterpolation();
        AccumulatedGravity = 0f;
        Placed?.Invoke(snapAnimator);
    }

    /// <summary>Stops every ability and clears velocity, pending input, forces and accumulated gravity; the character keeps its placement.</summary>
    public void ResetMotor()
    {
        _abilities.StopAll(clearInput: true);
        _planarVelocity = Vec3.Zero;
        _velocity = Vec3.Zero;
        _externalForce = Vec3.Zero;
        AccumulatedGravity = 0f;
        InputVector = Vec2.Zero;
        RunHeld = false;
    }

    /// <summary>The index-th ability of kind T on this character, in priority order.</summary>
    public T? FindAbility<T>(int index = 0) where T : CharacterAbility => _abilities.Find<T>(index);

    /// <summary>Collects the character's own non-trigger colliders again (the capsule on this object first).</summary>
    public void RefreshColliders()
    {
        _colliderScratch.Clear();
        Object.GetComponentsInChildren(includeInactive: false, _colliderScratch);
        int count = 0;
        Collider[] result = _colliders.Length >= _colliderScratch.Count ? _colliders : new Collider[_colliderScratch.Count];
        CapsuleCollider? capsule = GetComponent<CapsuleCollider>();
        if (capsule is not null && !capsule.IsTrigger) result[count++] = capsule;
        foreach (Collider c in _colliderScratch)
            if (!c.IsTrigger && !ReferenceEquals(c, capsule)) result[count++] = c;
        for (int i = count; i < result.Length; i++) result[i] = null!;
        _colliders = result;
        _colliderCount = count;
        _colliderScratch.Clear();
    }

    /// <summary>One character update of deltaTime seconds: input, abilities, then the move.</summary>
    public void UpdateCharacter(float deltaTime)
    {
        if (_inUpdate) return;
        if (!_started) Setup();
        _inUpdate = true;
        try
        {
            using var ignore = Engine.Physics.Ignore(Object);
            SampleInput();
            _abilities.Run();
            if (float.IsFinite(deltaTime) && deltaTime > 0f) Move(deltaTime);
        }
        finally
        {
            _inUpdate = false;
        }
    }

    /// <summary>The length of the substeps a move of deltaTime is split into.</summary>
    public float SubstepLength(float deltaTime)
    {
        if (!(deltaTime > 0f)) return 0f;
        float max = MathF.Max(0.001f, MaxSubstepTime);
        int steps = Math.Max(1, (int)MathF.Ceiling(deltaTime / max - 1e-4f));
        return deltaTime / steps;
    }

    // ------------------------------------------------------------------ engine hooks

    protected override void OnStart() => Setup();

    protected override void OnFixedStep() => UpdateCharacter(Time.DeltaTime);

    // Frames without a fixed step still sample, so a press in such a frame is not lost.
    protected override void OnFrame()
    {
        if (_started) SampleInput();
    }

    protected override void OnDisabled() => _abilities.StopAll(clearInput: false);

    // The capsule as the motor sweeps it, and the ground normal it stands on.
    protected override void OnDrawGizmosSelected()
    {
        if (!_started) RefreshColliders();
        CapsuleShape shape = ReadShape();
        Vec3 p = Transform.Position;
        var gizmos = Engine.Gizmos;
        gizmos.Matrix = Mat4.Identity;
        gizmos.Color = Grounded ? new Rgba(0f, 1f, 0f, 1f) : new Rgba(1f, 0.6f, 0f, 1f);
        gizmos.DrawWireSphere(shape.Bottom(p), shape.Radius);
        gizmos.DrawWireSphere(shape.Top(p), shape.Radius);
        gizmos.DrawLine(shape.Bottom(p), shape.Top(p));
        gizmos.Color = new Rgba(0f, 0.6f, 1f, 1f);
        gizmos.DrawLine(p, p + _groundNormal);
    }

    // ------------------------------------------------------------------ ability system

    /// <summary>The character's abilities; they register and report their starts and stops here.</summary>
    internal AbilitySystem Abilities => _abilities;

    internal void AddAbility(CharacterAbility ability) => _abilities.Add(ability, this, _started);

    private void Setup()
    {
        if (_started) return;
        _started = true;
        Transform.Interpolate = true;
        RefreshColliders();
        var found = new List<CharacterAbility>();
        Object.GetComponents(found);
        _abilities.Initialize(this, found);
        if (InputSource is null || InputSource.IsDestroyed)
            InputSource = GetComponent<InputSource>() ?? Engine.FindFirstObjectOfType<InputSource>();
    }

    private void SampleInput()
    {
        int frame = Time.FrameCount;
        if (frame == _sampledFrame) return;
        _sampledFrame = frame;
        InputSource? source = InputSource;
        if (source is null || source.IsDestroyed) return;
        InputVector = new Vec2(source.GetAxis("Horizontal"), source.GetAxis("Vertical"));
        _abilities.SampleInput(source);
    }

    // ------------------------------------------------------------------ movement

    private void Move(float deltaTime)
    {
        _abilities.Suspensions(out bool noGravity, out bool noCollision, out bool noRootMotion);
        PrepareSweeper();
        Vec3 start = Transform.Position;
        Vec3 position = start;
        float step = SubstepLength(deltaTime);
        int steps = Math.Max(1, (int)MathF.Round(deltaTime / step));
        Vec3 wish = noRootMotion ? Vec3.Zero : DampAcrossBeam(WishVelocity());
        _desiredVelocity = wish;
        if (noRootMotion) _planarVelocity = Vec3.Zero;
        // The character's own clock: every use of the step below runs on it, so a time scale of 0 freezes it whole.
        float scaledStep = step * MathF.Max(0f, TimeScale);
        for (int s = 0; s < steps; s++)
        {
            Substep(ref position, scaledStep, wish, !noGravity, !noCollision);
            _airborneTime = Grounded ? 0f : _airborneTime + scaledStep;
        }
        Transform.Position = position;
        _velocity = (position - start) / deltaTime;
        if (!noRootMotion) Turn(wish, deltaTime);
    }

    /// <param name="dtc">The substep on the character's clock (already scaled by its time scale).</param>
    private void Substep(ref Vec3 position, float dtc, in Vec3 wish, bool useGravity, bool collide)
    {
        Vec3 up = -_gravityDirection;
        _planarVelocity = Vec3.MoveTowards(_planarVelocity, wish, (Grounded ? Acceleration : AirAcceleration) * dtc);

        bool leaving = AccumulatedGravity < 0f || Vec3.Dot(ExternalForce, up) > 0.01f;
        Vec3 fall = Vec3.Zero;
        if (useGravity && (!Grounded || leaving))
        {
            AccumulatedGravity += GravityAmount * dtc;
            fall = _gravityDirection * (AccumulatedGravity * GravityMagnitude * dtc);
        }
        Vec3 push = ExternalForce * dtc;
        _externalForce *= MathF.Exp(-(Grounded ? GroundForceDamping : AirForceDamping) * dtc);
        if (ExternalForce.SqrMagnitude < 1e-6f) _externalForce = Vec3.Zero;

        Vec3 move = _planarVelocity * dtc + push + fall;
        if (!collide)
        {
            position += move;
            return;
        }

        _sweeper.Depenetrate(ref position);
        if (Grounded && !leaving)
        {
            Vec3 planar = move - up * Vec3.Dot(move, up);
            // Stick to the ground on the way down slopes and stairs.
            float reach = _sweeper.StepHeight + planar.Magnitude * MathF.Tan(Math.Clamp(SlopeLimit, 0f, 89f) * MathUtil.Deg2Rad);
            if (LedgeStop && !RunHeld)
            {
                bool free = ExternalForce.SqrMagnitude > 0.01f || _planarVelocity.Magnitude > MathF.Max(WalkSpeed, 0.01f) * 1.1f;
                planar = _ledge.Stop(_sweeper, Feet(position), up, planar, reach, SkinWidth, _groundCollider, free, LedgeStopHold, dtc, ref _planarVelocity);
            }
            else _ledge.Reset();
            position = _sweeper.Walk(position, planar);
            Land(ref position, reach);
        }
        else
        {
            position = _sweeper.Fly(position, move);
            if (_sweeper.HitCeiling && AccumulatedGravity < 0f) AccumulatedGravity = 0f;
            if (AccumulatedGravity >= 0f && Vec3.Dot(ExternalForce, up) <= 0.01f) Land(ref position, SkinWidth * 2f);
            else { Grounded = false; _groundNormal = up; }
        }
    }

    private void Land(ref Vec3 position, float reach)
    {
        Vec3 up = -_gravityDirection;
        if (_sweeper.ProbeGround(position, reach, out CastHit ground, out bool walkable) && walkable)
        {
            position -= up * MathF.Max(0f, ground.Distance - SkinWidth);
            Grounded = true;
            _groundNormal = ground.Normal;
            _groundCollider = ground.Collider;
            if (AccumulatedGravity > 0f) AccumulatedGravity = 0f;
        }
        else
        {
            Grounded = false;
            _groundNormal = up;
            _groundCollider = null;
        }
    }

    // On a beam, walking input across it is mostly taken out, so a stick held a little off the beam's
    // line (or a camera looking across it) walks along the beam instead of off its side.
    private Vec3 DampAcrossBeam(in Vec3 wish) =>
        !Grounded || RunHeld || AccumulatedGravity < 0f ? wish : SteeringInput.DampAcross(wish, _groundCollider, -_gravityDirection, NarrowGroundWidth, NarrowInputDamping);

    private Vec3 Feet(in Vec3 position)
    {
        CapsuleShape shape = _sweeper.Shape;
        return shape.Bottom(position) + _gravityDirection * shape.Radius;
    }

    private Vec3 WishVelocity() => SteeringInput.Wish(InputVector, CameraTransform, -_gravityDirection, RunHeld ? RunSpeed : WalkSpeed);

    private void Turn(in Vec3 wish, float deltaTime)
    {
        Vec3 up = -_gravityDirection;
        Vec3 facing = Vec3.ProjectOnPlane(wish, up);
        if (facing.SqrMagnitude < 1e-4f) return;
        Quat target = Quat.LookRotation(facing.Normalized, up);
        Transform.Rotation = Quat.RotateTowards(Transform.Rotation, target, TurnSpeed * deltaTime * MathF.Max(0f, TimeScale));
    }

    private void PrepareSweeper()
    {
        _sweeper.Physics = Engine.Physics;
        _sweeper.Up = -_gravityDirection;
        _sweeper.LayerMask = CollisionMask;
        _sweeper.Skin = MathF.Max(0.001f, SkinWidth);
        _sweeper.MinGroundDot = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 89f) * MathUtil.Deg2Rad);
        _sweeper.StepHeight = MathF.Max(0f, StepHeight);
        _sweeper.Shape = ReadShape();
    }

    private CapsuleShape ReadShape() => CapsuleShape.Of(ColliderCount > 0 ? _colliders[0] : null, Transform.Position);
}
