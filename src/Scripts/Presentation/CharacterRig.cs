using Tarvo.Character;
using Tarvo.Controller.Abilities;
using Tarvo.Controller.Motor;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;

namespace Tarvo.Presentation;

/// <summary>
/// The character's drawn body: head, torso, arms and legs, posed every frame from what the motor and the
/// abilities are doing, the states blended so nothing pops. Put it on the body object (the one whose origin
/// is at the feet and that <see cref="BodyPose"/> leans and squashes); the renderers already under it are the
/// stand-in shown when presentation is off. It only reads the simulation and moves only its own parts.
/// </summary>
[OnePerObject]
public sealed class CharacterRig : Component
{
    // Body measures, metres, in the body's space (origin at the feet, z forward).
    private const float ShoulderWidth = 0.33f, ShoulderHeight = 0.6f, HipWidth = 0.13f;
    private const float UpperArm = 0.32f, Forearm = 0.3f, Thigh = 0.45f, Shin = 0.43f, Ankle = 0.08f;
    private const float StandHips = 0.92f;

    private static readonly int PartCount = Enum.GetValues<RigPart>().Length;

    private readonly List<MeshRenderer> _standIns = [];
    private readonly SceneTransform?[] _parts = new SceneTransform?[PartCount];
    private readonly MeshRenderer?[] _renderers = new MeshRenderer?[PartCount];
    private readonly GaitCycle _gait = new();
    private LocomotionMotor? _motor;
    private Climbing? _climb;
    private BodyPusher? _pusher;
    private RigPose _pose;
    private float _moveWeight, _airWeight, _climbWeight, _pushWeight, _crouch, _crouchTarget, _lastFallSpeed, _clock;
    private bool _wasGrounded = true, _built;
    private RigState _state;
    private float _standInAlpha = 1f;
    private float _climbProgress;
    private Vec3 _ledgeCorner;

    [DesignerField, Tooltip("How quickly one state's pose blends into the next, per second"), Min(0f)]
    public float BlendSharpness { get; set; } = 14f;

    [DesignerField, Tooltip("Fall speed, units per second, of a landing that crouches the body fully"), Min(0.01f)]
    public float FullCrouchSpeed { get; set; } = 14f;

    /// <summary>What the body is doing this frame.</summary>
    public RigState State => _state;

    /// <summary>The blended pose drawn this frame, in the body's space.</summary>
    public RigPose Pose => _pose;

    /// <summary>The walk and run cycle; its steps are the footsteps.</summary>
    public GaitCycle Gait => _gait;

    /// <summary>Whether the body was built (presentation is on and the rig is running).</summary>
    public bool Built => _built;

    /// <summary>The hardest landing's crouch still showing, 0 to 1.</summary>
    public float Crouch => _crouch;

    /// <summary>How far the climb being drawn has come, 0 to 1, and the ledge corner its hands reach for (world space).</summary>
    public float ClimbProgress => _climbProgress;
    public Vec3 LedgeCorner => _ledgeCorner;

    /// <summary>The part's transform (a child of the body), or null before the body is built.</summary>
    public SceneTransform? Part(RigPart part) => _parts[(int)part];

    public MeshRenderer? PartRenderer(RigPart part) => _renderers[(int)part];

    protected override void OnStart()
    {
        _motor = GetComponentInParent<LocomotionMotor>();
        if (_motor is null || !Engine.PresentationEnabled) return;
        _climb = _motor.FindAbility<Climbing>();
        _pusher = _motor.GetComponent<BodyPusher>();
        Object.GetComponentsInChildren(includeInactive: true, _standIns);
        Build();
        _pose = Idle(0f);
        _wasGrounded = _motor.Grounded;
        Step(0f);
    }

    protected override void OnEnabled()
    {
        if (_built) ShowBody(true);
    }

    protected override void OnDisabled()
    {
        if (_built) ShowBody(false);
    }

    protected override void OnLateStep()
    {
        if (_built) Step(Time.DeltaTime);
    }

    private void Build()
    {
        Rgba suit = _standIns.Count > 0 ? _standIns[0].Color : new Rgba(0.95f, 0.52f, 0.22f);
        _standInAlpha = suit.A;
        Rgba visor = _standIns.Count > 1 ? _standIns[1].Color : new Rgba(0.1f, 0.17f, 0.26f);
        Rgba pack = _standIns.Count > 2 ? _standIns[2].Color : new Rgba(0.3f, 0.34f, 0.42f);
        Rgba limb = Shade(suit, 0.88f), boot = Shade(pack, 0.6f);
        // Few-sided shapes of the body's own: the renderer's smooth ones cost many times the vertices.
        MeshData capsule = LowPolyShapes.Capsule(10, 3), sphere = LowPolyShapes.Sphere(12, 7);
        for (int i = 0; i < PartCount; i++)
        {
            var part = (RigPart)i;
            (PrimitiveKind kind, Rgba color) = part switch
            {
                RigPart.Torso => (PrimitiveKind.Capsule, suit),
                RigPart.Head => (PrimitiveKind.Sphere, suit),
                RigPart.Visor => (PrimitiveKind.Box, visor),
                RigPart.Pack => (PrimitiveKind.Box, pack),
                RigPart.UpperArmLeft or RigPart.UpperArmRight => (PrimitiveKind.Capsule, suit),
                RigPart.ForearmLeft or RigPart.ForearmRight => (PrimitiveKind.Capsule, limb),
                RigPart.HandLeft or RigPart.HandRight => (PrimitiveKind.Sphere, pack),
                RigPart.ThighLeft or RigPart.ThighRight => (PrimitiveKind.Capsule, pack),
                RigPart.ShinLeft or RigPart.ShinRight => (PrimitiveKind.Capsule, Shade(pack, 0.85f)),
                _ => (PrimitiveKind.Box, boot),
            };
            SceneObject o = Engine.CreateObject(part.ToString(), Transform);
            o.Layer = Object.Layer;
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.Kind = kind == PrimitiveKind.Box ? kind : PrimitiveKind.Mesh;
            if (kind == PrimitiveKind.Capsule) r.Mesh = capsule;
            else if (kind == PrimitiveKind.Sphere) r.Mesh = sphere;
            r.Color = color;
            // The stand-in capsule casts the body's shadow: it settles when the body stands, where breathing
            // limbs would redraw the shadow map every frame.
            r.CastShadows = false;
            r.InvalidateBounds();
            _parts[i] = o.Transform;
            _renderers[i] = r;
        }
        _built = true;
        ShowBody(true);
    }

    private static Rgba Shade(in Rgba c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private void ShowBody(bool body)
    {
        for (int i = 0; i < _standIns.Count; i++)
        {
            MeshRenderer standIn = _standIns[i];
            if (standIn.IsDestroyed) continue;
            if (i == 0 && standIn.CastShadows)
            {
                // Drawn into the shadow map only: its colour's alpha hides it from the lit pass whatever the camera's fade sets.
                Rgba c = standIn.Color;
                standIn.Color = new Rgba(c.R, c.G, c.B, body ? 0f : _standInAlpha);
                continue;
            }
            standIn.Enabled = !body;
        }
        for (int i = 0; i < PartCount; i++)
            if (_renderers[i] is { IsDestroyed: false } r) r.Enabled = body;
    }

    /// <summary>One pose update of deltaTime seconds: read the character, blend towards its state's pose, place the parts.</summary>
    public void Step(float deltaTime)
    {
        LocomotionMotor? motor = _motor;
        if (!_built || motor is null || motor.IsDestroyed) return;
        float dt = MathF.Max(0f, deltaTime);
        _clock += dt;

        Vec3 local = Transform.InverseTransformDirection(motor.Velocity);
        var planar = new Vec3(local.X, 0f, local.Z);
        float speed = planar.Magnitude;
        bool grounded = motor.Grounded;
        bool climbing = _climb is { IsActive: true };

        if (grounded && !_wasGrounded && !climbing)
            _crouchTarget = MathF.Max(_crouchTarget, MathUtil.Clamp01(_lastFallSpeed / FullCrouchSpeed));
        if (!grounded) _lastFallSpeed = MathF.Max(0f, -motor.Velocity.Y);
        _wasGrounded = grounded;
        // The crouch drops in fast and comes back up more slowly: a squash, then a recovery.
        _crouch = MathUtil.LerpUnclamped(_crouch, _crouchTarget, MathUtil.Damp(40f, dt));
        _crouchTarget = MathF.Max(0f, _crouchTarget - dt * 2.2f);

        bool pushing = grounded && _pusher is not null && Time.FrameCount - _pusher.LastPushFrame <= 6;
        float k = MathUtil.Damp(BlendSharpness, dt);
        _moveWeight = MathUtil.LerpUnclamped(_moveWeight, grounded ? MathUtil.Clamp01(speed / 1.2f) : 0f, k);
        _airWeight = MathUtil.LerpUnclamped(_airWeight, grounded || climbing ? 0f : 1f, k);
        _climbWeight = MathUtil.LerpUnclamped(_climbWeight, climbing ? 1f : 0f, MathUtil.Damp(BlendSharpness * 2.5f, dt));
        _pushWeight = MathUtil.LerpUnclamped(_pushWeight, pushing ? 1f : 0f, k);

        if (grounded) _gait.Advance(speed * dt, speed, dt);
        Vec3 heading = speed > 0.05f ? planar / speed : Vec3.Forward;

        RigPose ground = RigPose.Lerp(Idle(_clock), Stride(heading, speed), _moveWeight);
        ground = WithCrouch(ground, _crouch);
        ground = RigPose.Lerp(ground, Push(ground), _pushWeight * 0.8f);
        RigPose pose = RigPose.Lerp(ground, Air(motor), _airWeight);
        if (_climbWeight > 1e-3f) pose = RigPose.Lerp(pose, Climb(), _climbWeight);
        _pose = pose;

        _state = climbing ? RigState.Climb
            : !grounded ? (motor.IsRising ? RigState.Jump : RigState.Fall)
            : _crouch > 0.08f ? RigState.Land
            : pushing ? RigState.Push
            : speed > (motor.WalkSpeed + motor.RunSpeed) * 0.5f ? RigState.Run
            : speed > 0.3f ? RigState.Walk
            : RigState.Idle;

        Place(pose);
        float opacity = _standIns.Count > 0 ? _standIns[0].Opacity * _standInAlpha : 1f;
        for (int i = 0; i < PartCount; i++)
            if (_renderers[i] is { } r) r.Opacity = opacity;
    }

    private static RigPose Idle(float clock)
    {
        float breath = MathF.Sin(clock * MathF.Tau / 3.4f);
        float sway = MathF.Sin(clock * MathF.Tau / 6.5f);
        return new RigPose
        {
            Hips = new Vec3(sway * 0.025f, StandHips + breath * 0.006f, 0f),
            TorsoPitch = 1.5f + breath * 1.2f,
            TorsoRoll = -sway * 1.5f,
            FootLeft = new Vec3(-0.16f, Ankle, 0.02f),
            FootRight = new Vec3(0.16f, Ankle, -0.02f),
            HandLeft = new Vec3(-0.39f - breath * 0.01f, 0.86f + breath * 0.012f, 0.02f),
            HandRight = new Vec3(0.39f + breath * 0.01f, 0.86f + breath * 0.012f, 0.02f),
            ArmStretch = 1f,
        };
    }

    private RigPose Stride(in Vec3 heading, float speed)
    {
        float run = MathUtil.Clamp01((speed - 4f) / 3f);
        float lift = MathUtil.LerpUnclamped(0.11f, 0.24f, run);
        float phase = _gait.Phase;
        _gait.Foot(phase, lift, out float alongL, out float upL);
        _gait.Foot(phase + 0.5f, lift, out float alongR, out float upR);
        // The hips dip as each foot takes the weight, twice a cycle.
        float bob = (1f - MathF.Cos(phase * MathF.Tau * 2f)) * 0.5f * MathUtil.LerpUnclamped(0.025f, 0.05f, run);
        float armSwing = MathUtil.LerpUnclamped(0.6f, 0.9f, run);
        float handHeight = MathUtil.LerpUnclamped(0.86f, 1.02f, run);
        return new RigPose
        {
            Hips = new Vec3(0f, StandHips - 0.02f - 0.06f * run - bob, 0.04f * run),
            TorsoPitch = MathUtil.LerpUnclamped(4f, 12f, run),
            TorsoRoll = 0f,
            FootLeft = new Vec3(-0.15f, Ankle, 0f) + heading * alongL + Vec3.Up * upL,
            FootRight = new Vec3(0.15f, Ankle, 0f) + heading * alongR + Vec3.Up * upR,
            // Each arm swings with the opposite leg.
            HandLeft = new Vec3(-0.37f, handHeight, 0.06f * run) + heading * (alongR * armSwing),
            HandRight = new Vec3(0.37f, handHeight, 0.06f * run) + heading * (alongL * armSwing),
            ArmStretch = 1f,
        };
    }

    private static RigPose WithCrouch(in RigPose p, float crouch)
    {
        if (crouch <= 1e-4f) return p;
        RigPose q = p;
        q.Hips = p.Hips + new Vec3(0f, -0.38f * crouch, -0.06f * crouch);
        q.TorsoPitch = p.TorsoPitch + 28f * crouch;
        q.HandLeft = p.HandLeft + new Vec3(-0.05f, -0.1f, 0.3f) * crouch;
        q.HandRight = p.HandRight + new Vec3(0.05f, -0.1f, 0.3f) * crouch;
        return q;
    }

    private static RigPose Push(in RigPose p)
    {
        RigPose q = p;
        q.Hips = p.Hips + new Vec3(0f, -0.06f, -0.08f);
        q.TorsoPitch = p.TorsoPitch + 22f;
        q.HandLeft = new Vec3(-0.24f, 1.3f, 0.55f);
        q.HandRight = new Vec3(0.24f, 1.3f, 0.55f);
        return q;
    }

    private RigPose Air(LocomotionMotor motor)
    {
        float air = motor.AirborneTime;
        if (motor.IsRising)
        {
            // Push off with the legs straight, then tuck the knees up.
            float tuck = MathUtil.InverseLerp(0.06f, 0.28f, air);
            var push = new RigPose
            {
                Hips = new Vec3(0f, 0.97f, 0f),
                TorsoPitch = 6f,
                FootLeft = new Vec3(-0.14f, 0.04f, -0.14f),
                FootRight = new Vec3(0.14f, 0.04f, -0.1f),
                HandLeft = new Vec3(-0.4f, 1.85f, 0.2f),
                HandRight = new Vec3(0.4f, 1.85f, 0.2f),
                ArmStretch = 1f,
            };
            var tucked = new RigPose
            {
                Hips = new Vec3(0f, 0.95f, 0f),
                TorsoPitch = 12f,
                FootLeft = new Vec3(-0.17f, 0.44f, 0.16f),
                FootRight = new Vec3(0.17f, 0.38f, 0.1f),
                HandLeft = new Vec3(-0.42f, 1.35f, 0.32f),
                HandRight = new Vec3(0.42f, 1.35f, 0.32f),
                ArmStretch = 1f,
            };
            return RigPose.Lerp(push, tucked, tuck * tuck * (3f - 2f * tuck));
        }
        // Falling: arms out for balance, flailing once the fall has gone on a while.
        float flail = MathUtil.InverseLerp(0.8f, 1.3f, air);
        float w = _clock * 11f;
        var wave = new Vec3(0f, MathF.Sin(w), MathF.Cos(w)) * (0.28f * flail);
        var wave2 = new Vec3(0f, MathF.Sin(w + MathF.PI), MathF.Cos(w + MathF.PI)) * (0.28f * flail);
        float kick = MathF.Sin(_clock * 9f) * 0.16f * flail;
        return new RigPose
        {
            Hips = new Vec3(0f, 0.95f, 0f),
            TorsoPitch = -4f,
            FootLeft = new Vec3(-0.22f, 0.22f, 0.08f + kick),
            FootRight = new Vec3(0.22f, 0.16f, -0.06f - kick),
            HandLeft = new Vec3(-0.78f, 1.62f, 0.06f) + wave,
            HandRight = new Vec3(0.78f, 1.62f, 0.06f) + wave2,
            ArmStretch = 1f,
        };
    }

    /// <summary>
    /// Hands go to the ledge's corner and hold it while the climb lifts the body, the body hangs and leans into
    /// the pull, then a knee comes up to step over; all in step with the climb's own progress.
    /// </summary>
    private RigPose Climb()
    {
        Climbing? climb = _climb;
        if (climb is null) return _pose;
        float t = MathUtil.Clamp01(climb.Timer / MathF.Max(MathUtil.Epsilon, climb.AnimationSettings.ClimbTime));
        _climbProgress = t;
        _ledgeCorner = climb.LerpEnd;
        Vec3 grab = Transform.InverseTransformPoint(climb.LerpEnd);
        float hold = Smooth(0f, 0.08f, t) * (1f - Smooth(0.5f, 0.72f, t));
        var held = new Vec3(0f, -0.02f, -0.06f);
        var free = new Vec3(0f, 1.0f, 0.3f);
        float step = MathF.Sin(MathUtil.Clamp01((t - 0.35f) / 0.55f) * MathF.PI);
        return new RigPose
        {
            Hips = new Vec3(0f, 0.9f, -0.06f + 0.1f * Smooth(0.4f, 1f, t)),
            TorsoPitch = 8f + 26f * MathF.Sin(MathUtil.Clamp01(t / 0.8f) * MathF.PI),
            FootLeft = new Vec3(-0.15f, Ankle + 0.02f, -0.12f),
            FootRight = new Vec3(0.15f, Ankle + 0.5f * step, -0.08f + 0.42f * step),
            HandLeft = Vec3.LerpUnclamped(free + new Vec3(-0.3f, 0f, 0f), grab + held + new Vec3(-0.24f, 0f, 0f), hold),
            HandRight = Vec3.LerpUnclamped(free + new Vec3(0.3f, 0f, 0f), grab + held + new Vec3(0.24f, 0f, 0f), hold),
            ArmStretch = 2.2f,
        };
    }

    private static float Smooth(float a, float b, float x)
    {
        float t = MathUtil.Clamp01((x - a) / (b - a));
        return t * t * (3f - 2f * t);
    }

    private void Place(in RigPose p)
    {
        // The feet are asked for on the character's ground, which the body's own lean and squash tilt away from:
        // they are brought into the body's space, and the boots turned back level.
        Mat4 fromCharacter = Mat4.TRS(Transform.LocalPosition, Transform.LocalRotation, Transform.LocalScale).InverseAffine;
        Quat level = Transform.LocalRotation.Inverse;
        Quat torso = Quat.Euler(p.TorsoPitch, 0f, p.TorsoRoll);
        Vec3 hips = p.Hips;
        Set(RigPart.Torso, hips + torso.Rotate(new Vec3(0f, 0.34f, 0f)), torso, new Vec3(0.56f, 0.34f, 0.36f));
        Vec3 head = hips + torso.Rotate(new Vec3(0f, 0.88f, 0.02f));
        Set(RigPart.Head, head, torso, new Vec3(0.46f, 0.46f, 0.46f));
        Set(RigPart.Visor, head + torso.Rotate(new Vec3(0f, 0.02f, 0.19f)), torso, new Vec3(0.34f, 0.13f, 0.12f));
        Set(RigPart.Pack, hips + torso.Rotate(new Vec3(0f, 0.4f, -0.25f)), torso, new Vec3(0.42f, 0.46f, 0.2f));

        for (int s = 0; s < 2; s++)
        {
            float x = s == 0 ? -1f : 1f;
            Vec3 shoulder = hips + torso.Rotate(new Vec3(x * ShoulderWidth, ShoulderHeight, 0f));
            Vec3 hand = s == 0 ? p.HandLeft : p.HandRight;
            LimbSolver.Solve(shoulder, hand, UpperArm, Forearm, torso.Rotate(new Vec3(x * 0.4f, 0f, -1f)), p.ArmStretch, out Vec3 elbow, out Vec3 wrist, out _);
            Segment(s == 0 ? RigPart.UpperArmLeft : RigPart.UpperArmRight, shoulder, elbow, 0.16f);
            Segment(s == 0 ? RigPart.ForearmLeft : RigPart.ForearmRight, elbow, wrist, 0.14f);
            Set(s == 0 ? RigPart.HandLeft : RigPart.HandRight, wrist, Quat.Identity, new Vec3(0.15f, 0.15f, 0.15f));

            Vec3 hip = hips + new Vec3(x * HipWidth, -0.02f, 0f);
            Vec3 foot = fromCharacter.MultiplyPoint3x4(s == 0 ? p.FootLeft : p.FootRight);
            LimbSolver.Solve(hip, foot, Thigh, Shin, new Vec3(x * 0.15f, 0f, 1f), 1f, out Vec3 knee, out Vec3 ankle, out _);
            Segment(s == 0 ? RigPart.ThighLeft : RigPart.ThighRight, hip, knee, 0.21f);
            Segment(s == 0 ? RigPart.ShinLeft : RigPart.ShinRight, knee, ankle, 0.17f);
            // The boot stays level with the ground under the ankle, its toe forward.
            Set(s == 0 ? RigPart.FootLeft : RigPart.FootRight, ankle + level.Rotate(new Vec3(0f, -0.035f, 0.06f)), level, new Vec3(0.16f, 0.09f, 0.3f));
        }
    }

    private void Segment(RigPart part, in Vec3 from, in Vec3 to, float thickness)
    {
        Vec3 d = to - from;
        float length = d.Magnitude;
        Quat rotation = length > 1e-5f ? Quat.FromToRotation(Vec3.Up, d / length) : Quat.Identity;
        // The unit capsule is two long with its caps: half the length on y spans the segment end to end.
        Set(part, (from + to) * 0.5f, rotation, new Vec3(thickness, MathF.Max(thickness * 0.5f, length * 0.5f), thickness));
    }

    private void Set(RigPart part, in Vec3 position, in Quat rotation, in Vec3 scale)
    {
        SceneTransform? t = _parts[(int)part];
        if (t is null) return;
        t.LocalPosition = position;
        t.LocalRotation = rotation;
        t.LocalScale = scale;
    }
}
