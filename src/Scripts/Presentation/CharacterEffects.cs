/*
 * Turns changes in the character's state into particles and view shake, once per late step.
 * OnStart finds the motor, jump ability and rig and makes the pool; without a motor, or with
 * presentation off, the pool stays null and OnLateStep does nothing. Each late step compares
 * grounded, jumping and the gait's step count with the values kept from the step before, so those
 * effects fire on a change only. A scan four times a second stores the nearby finish and turning
 * planks, and Sparkle and ShedGrit emit from those until the next scan.
 */
using Tarvo.Controller.Abilities;
using Tarvo.Controller.Motor;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Helper;

namespace Tarvo.Presentation;

/// <summary>
/// What the character's actions throw up: dust where it lands and at each running step, a puff at each jump,
/// sparkles round the golden finish when it is near, grit shaken off a turning plank close by, and a short
/// shake of the drawn view on a hard landing. All from one <see cref="ParticlePool"/>; it only reads the
/// simulation. Put it on the motor's object.
/// </summary>
[OnePerObject]
public sealed class CharacterEffects : Component
{
    private static readonly Rgba s_dust = new(0.78f, 0.74f, 0.66f, 0.7f);
    private static readonly Rgba s_spark = new(1f, 0.9f, 0.45f, 1f);
    private static readonly Rgba s_grit = new(0.45f, 0.36f, 0.26f, 1f);

    /// <summary>
    /// Reused by every scan, so a scan considers at most 48 colliders.
    /// </summary>
    private readonly Collider[] _near = new Collider[48];
    private readonly Collider?[] _turning = new Collider?[4];
    private Collider? _finish;
    private LocomotionMotor? _motor;
    private JumpAbility? _jump;
    private CharacterRig? _rig;
    private ParticlePool? _pool;
    private bool _wasGrounded = true, _wasJumping;
    private float _fallSpeed, _trauma, _clock, _scanIn;
    private int _steps;

    [DesignerField, Tooltip("Particles in the pool, made once"), Min(16f)]
    public int PoolSize { get; set; } = 192;

    [DesignerField, Tooltip("Fall speed, units per second, from which a landing throws up dust"), Min(0f)]
    public float DustLandingSpeed { get; set; } = 4f;

    [DesignerField, Tooltip("Fall speed, units per second, from which a landing shakes the view"), Min(0f)]
    public float HardLandingSpeed { get; set; } = 11f;

    [DesignerField, Tooltip("Largest shake of the view, metres"), Min(0f)]
    public float ShakeAmplitude { get; set; } = 0.16f;

    [DesignerField, Tooltip("Name of the object whose surroundings sparkle: the finish")]
    public string FinishName { get; set; } = "Finish Platform";

    /// <summary>Whether hard landings shake the view (the player's setting).</summary>
    public bool ShakeEnabled => _shakeEnabled;

    private bool _shakeEnabled = true;

    public void EnableShake(bool on)
    {
        _shakeEnabled = on;
        // Drops the shake in progress, so the next late step writes a zero offset at once and
        // nothing fades out.
        if (!on) _trauma = 0f;
    }

    /// <summary>The pool, or null when presentation is off.</summary>
    public ParticlePool? Pool => _pool;

    /// <summary>How much shake is left, 0 to 1.</summary>
    public float Trauma => _trauma;

    protected override void OnStart()
    {
        _motor = GetComponent<LocomotionMotor>();
        if (_motor is null || !Engine.PresentationEnabled) return;
        _jump = _motor.FindAbility<JumpAbility>();
        _rig = Object.GetComponentInChildren<CharacterRig>();
        // The floor of 16 is repeated here because the designer's minimum does not bind a value
        // set from code.
        _pool = new ParticlePool(Engine, Object.Scene, Math.Max(16, PoolSize));
        _wasGrounded = _motor.Grounded;
    }

    /// <summary>
    /// The offset lives on the engine's renderer, not here, so it would stay in the view once late
    /// steps stop clearing it.
    /// </summary>
    protected override void OnDisabled() => Engine.Rendering.ViewShake = Vec3.Zero;

    protected override void OnLateStep()
    {
        LocomotionMotor? motor = _motor;
        ParticlePool? pool = _pool;
        if (motor is null || motor.IsDestroyed || pool is null) return;
        float dt = Time.DeltaTime;
        _clock += dt;
        Vec3 feet = motor.PresentedPosition;
        bool grounded = motor.Grounded;

        if (grounded && !_wasGrounded)
        {
            // A fall at 12 gives 18 particles with a base speed of 3.36; the count stops growing
            // at 20, from a fall speed of 14.
            if (_fallSpeed >= DustLandingSpeed) Ring(pool, feet, 6 + (int)MathF.Min(14f, _fallSpeed), 1.2f + _fallSpeed * 0.18f, 0.16f);
            // With the boundary at 11, a fall at 12 adds 0.35 + 0.06 = 0.41 to whatever shake is
            // left, capped at 1.
            if (_fallSpeed >= HardLandingSpeed && _shakeEnabled) _trauma = MathF.Min(1f, _trauma + 0.35f + (_fallSpeed - HardLandingSpeed) * 0.06f);
        }
        // Written only in the air and after the landing test, so on the landing step that test
        // still reads the last airborne speed. Rising counts as 0.
        if (!grounded) _fallSpeed = MathF.Max(0f, -motor.Velocity.Y);
        _wasGrounded = grounded;

        bool jumping = _jump is { IsActive: true };
        if (jumping && !_wasJumping) Ring(pool, feet, 8, 1.6f, 0.13f);
        _wasJumping = jumping;

        if (_rig is { Built: true } rig)
        {
            int steps = rig.Gait.Steps;
            // Several steps within one update give a single puff. The count is stored below even
            // when no puff is due, so steps missed in the air raise no dust later.
            if (steps != _steps && grounded && rig.State == RigState.Run)
            {
                SceneTransform? foot = rig.Part((steps & 1) == 0 ? RigPart.FootLeft : RigPart.FootRight);
                // Takes the foot's place across the ground but the character's height, so dust
                // starts at ground level even if the foot is lifted.
                Vec3 at = foot is null ? feet : new Vec3(foot.PresentedPosition.X, feet.Y, foot.PresentedPosition.Z);
                Ring(pool, at, 3, 0.8f, 0.1f);
            }
            _steps = steps;
        }

        // Starts at zero, so the first late step scans before Sparkle and ShedGrit look for their
        // sources.
        _scanIn -= dt;
        if (_scanIn <= 0f)
        {
            _scanIn = 0.25f;
            Scan(feet);
        }
        Sparkle(pool, dt);
        ShedGrit(pool, feet, dt);
        pool.Step(dt);
        Shake(dt);
    }

    // A low ring of dust thrown outward along the ground.
    private static void Ring(ParticlePool pool, in Vec3 at, int count, float speed, float size)
    {
        // One random turn for the whole ring keeps its particles evenly spaced, 45 degrees apart
        // for a count of 8, while successive rings differ.
        float turn = pool.Random() * MathF.Tau;
        for (int i = 0; i < count; i++)
        {
            float a = turn + i * MathF.Tau / count;
            var outward = new Vec3(MathF.Cos(a), 0.25f + pool.Random() * 0.3f, MathF.Sin(a));
            pool.Emit(new Particle
            {
                Position = at + new Vec3(outward.X * 0.2f, 0.06f, outward.Z * 0.2f),
                Velocity = outward * (speed * (0.7f + 0.6f * pool.Random())),
                Life = 0.45f + 0.35f * pool.Random(),
                Size = size * (0.8f + 0.5f * pool.Random()),
                Grow = 1.8f,
                Gravity = -0.4f,
                Drag = 4.5f,
                Color = s_dust,
            });
        }
    }

    // What is near enough to throw particles: the finish, and planks that turn. A few casts a second, not every frame.
    private void Scan(in Vec3 feet)
    {
        // Both results are forgotten first, so a finish or plank that is now out of range stops
        // emitting.
        _finish = null;
        Array.Clear(_turning);
        int n = Engine.Physics.OverlapSphere(feet, 18f, _near, -1);
        int planks = 0;
        for (int i = 0; i < n; i++)
        {
            Collider c = _near[i];
            if (c.IsDestroyed || c.IsTrigger) continue;
            // The first collider with the finish's name wins. Others count as planks only if a
            // Rotator with a speed other than zero sits on them or above them, and only until the
            // four slots are full.
            if (_finish is null && c.Object.Name == FinishName) _finish = c;
            else if (planks < _turning.Length && c.GetComponentInParent<Rotator>() is { Speed: not 0f }) _turning[planks++] = c;
        }
        // Drops the references, so the buffer does not keep colliders alive between scans.
        Array.Clear(_near);
    }

    private void Sparkle(ParticlePool pool, float dt)
    {
        if (_finish is not { IsDestroyed: false } finish) return;
        Aabb b = finish.WorldBounds;
        // About twenty a second, rising off the golden top.
        if (pool.Random() > dt * 20f) return;
        // Spreads the sparkles across the top of the bounding box: a draw of 0.75 lands half an
        // extent to the positive side of the centre.
        var at = new Vec3(b.Center.X + (pool.Random() * 2f - 1f) * b.Extents.X, b.Center.Y + b.Extents.Y + 0.1f, b.Center.Z + (pool.Random() * 2f - 1f) * b.Extents.Z);
        pool.Emit(new Particle
        {
            Position = at,
            Velocity = new Vec3((pool.Random() - 0.5f) * 0.4f, 0.8f + pool.Random() * 1.2f, (pool.Random() - 0.5f) * 0.4f),
            Life = 1.1f + pool.Random() * 0.8f,
            Size = 0.07f + pool.Random() * 0.05f,
            Grow = -0.6f,
            Gravity = 0f,
            Drag = 0.4f,
            Color = s_spark,
        });
    }

    private void ShedGrit(ParticlePool pool, in Vec3 feet, float dt)
    {
        for (int i = 0; i < _turning.Length; i++)
        {
            if (_turning[i] is not { IsDestroyed: false } plank) continue;
            // Each plank draws separately, so two planks shed about twice as much as one; a step
            // of 0.02 s gives a limit of 0.12.
            if (pool.Random() > dt * 6f) continue;
            Aabb b = plank.WorldBounds;
            // The height is midway between the centre and the underside of the bounds, so grit
            // starts in the plank's lower half.
            var at = new Vec3(b.Center.X + (pool.Random() * 2f - 1f) * b.Extents.X, b.Center.Y - b.Extents.Y * 0.5f, b.Center.Z + (pool.Random() * 2f - 1f) * b.Extents.Z);
            pool.Emit(new Particle
            {
                Position = at,
                Velocity = new Vec3((pool.Random() - 0.5f) * 0.6f, -0.2f, (pool.Random() - 0.5f) * 0.6f),
                Life = 1.4f,
                Size = 0.05f + pool.Random() * 0.04f,
                Grow = 0f,
                Gravity = 9f,
                Drag = 0.2f,
                Color = s_grit,
            });
        }
    }

    // The drawn view only: the camera's transform, which steers the character, never moves with it.
    private void Shake(float dt)
    {
        if (_trauma <= 0f)
        {
            Engine.Rendering.ViewShake = Vec3.Zero;
            return;
        }
        // A full shake of 1 dies out in about 0.38 s, one of 0.41 in about 0.16 s.
        _trauma = MathF.Max(0f, _trauma - dt * 2.6f);
        // Squaring makes the shake fade softly: at half trauma the default 0.16 amplitude gives
        // 0.04.
        float s = _trauma * _trauma * ShakeAmplitude;
        // Sines of unrelated rates keep the motion from visibly repeating. The weights on an axis
        // add up to 1 at most, so no axis moves further than s.
        Engine.Rendering.ViewShake = new Vec3(
            MathF.Sin(_clock * 47f) * 0.6f + MathF.Sin(_clock * 83f) * 0.4f,
            MathF.Sin(_clock * 61f + 1.3f) * 0.7f + MathF.Sin(_clock * 29f) * 0.3f,
            MathF.Sin(_clock * 53f + 2.1f) * 0.3f) * s;
    }
}
