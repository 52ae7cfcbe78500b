using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Physics;

/// <summary>
/// The engine's physics: one Jitter2 world per engine, stepped in the fixed step. Queries find
/// candidates in Jitter2's dynamic tree and test each exactly with Jitter2's narrow phase; they
/// allocate nothing and write into the caller's buffer. Trigger volumes are skipped by every
/// query. Colliders that moved since the last query or step are re-placed first, so a query always
/// sees objects where they are now.
/// </summary>
/// <remarks>
/// Units are the scene's: metres, seconds, world space. Directions need not be unit length (a
/// zero direction finds nothing). A layer mask selects layers by bit (-1 for all). When a result
/// buffer is too small the nearest hits are kept; an empty buffer finds nothing. A shape that
/// already overlaps a collider where the cast starts reports it at distance 0, with the point at
/// the origin of the world and the normal against the cast direction; resolve such overlaps with
/// <see cref="ComputePenetration"/>. Results come in no particular order.
/// The work is split the way Jitter2 splits its own: <see cref="PhysicsStepper"/> steps and writes
/// back, <see cref="PhysicsQueries"/> casts and overlaps, <see cref="TreeWalks"/> walks the tree,
/// <see cref="TriggerTracker"/> raises trigger entries and <see cref="ColliderRegistry"/> keeps bodies
/// and shapes in line with the components.
/// </remarks>
public sealed class PhysicsWorld
{
    private readonly ColliderRegistry _registry;
    private readonly PhysicsStepper _stepper;
    private readonly PhysicsQueries _queries;
    private readonly TriggerTracker _triggers;
    private readonly TreeWalks _walks;
    private readonly CandidateBuffer _candidates;

    public PhysicsWorld()
    {
        World = new World();
        World.BroadPhaseFilter = new TriggerPairFilter();
        var candidates = _candidates = new CandidateBuffer();
        var walks = _walks = new TreeWalks(World.DynamicTree, candidates);
        _triggers = new TriggerTracker(walks, candidates);
        _registry = new ColliderRegistry(this, World, _triggers);
        _stepper = new PhysicsStepper(World, _registry);
        _queries = new PhysicsQueries(walks, candidates);
    }

    /// <summary>
    /// The Jitter2 world underneath, for what the engine does not wrap (tuning, debug drawing). Bodies and
    /// shapes are added, moved and removed through the components: the casts keep the tree's leaves
    /// around the last one between calls, the shapes of colliders without a rigid body keep their place
    /// in the world and their collider's filters, and only the components' changes and the steps tell
    /// them to look again.
    /// </summary>
    public World World { get; }

    /// <summary>True while dynamic bodies write their poses back, so those writes are not mistaken for moves by code.</summary>
    internal bool WritingBack => _stepper.WritingBack;

    /// <summary>Colliders currently registered (enabled), for diagnostics and tests.</summary>
    public int ColliderCount => _registry.ColliderCount;

    /// <summary>Rigid bodies currently registered (enabled): while there are none, nothing in the world can be pushed or woken.</summary>
    public int RigidBodyCount => _registry.Bodies.Count;

    /// <summary>Jitter2 steps taken so far; fixed steps while nothing is awake take none.</summary>
    public long WorldSteps => _stepper.WorldSteps;

    // ------------------------------------------------------------------ stepping

    /// <summary>
    /// The longest single Jitter2 step. Jitter2 is built for steps of at most 1/60 s; longer fixed
    /// steps are split into equal world steps, so contacts are found often enough that a stack stays
    /// up and a fast body meets a thin wall.
    /// </summary>
    public const float MaxWorldStep = 1f / 60f;

    /// <summary>How many equal world steps one fixed step of dt seconds is split into.</summary>
    public static int WorldStepsFor(float dt) => dt > 0f ? Math.Max(1, (int)MathF.Ceiling(dt / MaxWorldStep - 1e-4f)) : 0;

    /// <summary>Advances the simulation by one fixed step and writes dynamic bodies back to their transforms.</summary>
    internal void Step(float dt)
    {
        SyncTransforms();
        long steps = _stepper.WorldSteps;
        _stepper.Step(dt);
        if (_stepper.WorldSteps != steps) _walks.ForgetRegion();
    }

    /// <summary>
    /// Raises trigger entry for every trigger volume that a non-trigger collider has newly entered
    /// since the previous step, on both objects. Staying inside raises nothing; leaving (or being
    /// disabled) and entering again raises it again.
    /// </summary>
    internal void DispatchTriggerEntries()
    {
        SyncTransforms();
        _triggers.DispatchEntries();
    }

    // ------------------------------------------------------------------ casts

    /// <summary>
    /// Sweeps a box (centre, half extents and orientation at the start) along a direction for up to
    /// maxDistance and writes every collider it touches on the way; returns how many were written.
    /// </summary>
    public int BoxCast(in Vec3 center, in Vec3 halfExtents, in Vec3 direction, Span<CastHit> results, in Quat orientation, float maxDistance, int layerMask)
    {
        Vec3 dir = Vec3.Normalize(direction);
        if (!CastArgumentsValid(dir, results, maxDistance)) return 0;
        SyncTransforms();
        JQuaternion q = JitterConvert.ToJ(orientation.Normalized);
        JVector half = JitterConvert.ToJ(Vec3.Abs(halfExtents));
        return _queries.SweepBox(half, q, JitterConvert.ToJ(center), PhysicsQueries.BoxExtents(q, half), dir, results, maxDistance, layerMask);
    }

    /// <summary>Sweeps a sphere of the given radius from the ray's origin along its direction for up to maxDistance; returns how many hits were written.</summary>
    public int SphereCast(in Ray ray, float radius, Span<CastHit> results, float maxDistance, int layerMask)
    {
        Vec3 dir = ray.Direction;
        if (!CastArgumentsValid(dir, results, maxDistance)) return 0;
        SyncTransforms();
        float r = MathF.Abs(radius);
        return _queries.SweepRounded(0f, r, JQuaternion.Identity, JitterConvert.ToJ(ray.Origin), new JVector(r, r, r), dir, results, maxDistance, layerMask);
    }

    /// <summary>
    /// Sweeps a capsule, given by the centres of its two end spheres and its radius, along a direction
    /// for up to maxDistance; returns how many hits were written.
    /// </summary>
    public int CapsuleCast(in Vec3 point1, in Vec3 point2, float radius, in Vec3 direction, Span<CastHit> results, float maxDistance, int layerMask)
    {
        Vec3 dir = Vec3.Normalize(direction);
        if (!CastArgumentsValid(dir, results, maxDistance)) return 0;
        SyncTransforms();
        PhysicsQueries.CapsuleQuery(point1, point2, radius, out _, out JQuaternion q, out JVector center, out JVector ext);
        return _queries.SweepRounded((point2 - point1).Magnitude * 0.5f, MathF.Abs(radius), q, center, ext, dir, results, maxDistance, layerMask);
    }

    /// <summary>
    /// Casts a ray for up to maxDistance and writes every collider it crosses; returns how many. Mesh
    /// triangles are hit from their front side only; a ray starting inside a convex collider reports it at distance 0.
    /// </summary>
    public int RayCast(in Ray ray, Span<CastHit> results, float maxDistance, int layerMask)
    {
        if (!CastArgumentsValid(ray.Direction, results, maxDistance)) return 0;
        SyncTransforms();
        return _queries.RayCast(ray, results, maxDistance, layerMask);
    }

    // ------------------------------------------------------------------ overlaps

    /// <summary>Writes each collider (once) that overlaps the sphere; returns how many, at most the buffer's length.</summary>
    public int OverlapSphere(in Vec3 center, float radius, Span<Collider> results, int layerMask)
    {
        if (results.IsEmpty || !float.IsFinite(radius)) return 0;
        SyncTransforms();
        float r = MathF.Abs(radius);
        return _queries.Overlap(new SphereSupport(r), JQuaternion.Identity, JitterConvert.ToJ(center), new JVector(r, r, r), results, layerMask);
    }

    /// <summary>Writes each collider (once) that overlaps the oriented box (centre, half extents); returns how many, at most the buffer's length.</summary>
    public int OverlapBox(in Vec3 center, in Vec3 halfExtents, in Quat orientation, Span<Collider> results, int layerMask)
    {
        if (results.IsEmpty) return 0;
        SyncTransforms();
        JQuaternion q = JitterConvert.ToJ(orientation.Normalized);
        JVector half = JitterConvert.ToJ(Vec3.Abs(halfExtents));
        return _queries.Overlap(new BoxSupport(half), q, JitterConvert.ToJ(center), PhysicsQueries.BoxExtents(q, half), results, layerMask);
    }

    /// <summary>Writes each collider (once) that overlaps the capsule (end-sphere centres and radius); returns how many, at most the buffer's length.</summary>
    public int OverlapCapsule(in Vec3 point1, in Vec3 point2, float radius, Span<Collider> results, int layerMask)
    {
        if (results.IsEmpty || !float.IsFinite(radius)) return 0;
        SyncTransforms();
        PhysicsQueries.CapsuleQuery(point1, point2, radius, out CapsuleSupport support, out JQuaternion q, out JVector center, out JVector ext);
        return _queries.Overlap(support, q, center, ext, results, layerMask);
    }

    /// <summary>
    /// For a capsule (end-sphere centres point1/point2, radius) overlapping the collider: the unit
    /// direction to move the capsule and the distance that separates them. False (and zeros) when
    /// they do not overlap, or the collider is disabled.
    /// </summary>
    public bool ComputePenetration(Collider collider, in Vec3 point1, in Vec3 point2, float radius, out Vec3 direction, out float distance)
    {
        ArgumentNullException.ThrowIfNull(collider);
        direction = Vec3.Zero;
        distance = 0f;
        if (!ReferenceEquals(collider.World, this) || !float.IsFinite(radius)) return false;
        SyncTransforms();
        return PhysicsQueries.ComputePenetration(collider, point1, point2, radius, out direction, out distance);
    }

    // ------------------------------------------------------------------ ignore scope

    /// <summary>While the returned scope lives, every query skips colliders on root and its descendants.</summary>
    public IgnoreScope Ignore(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return new IgnoreScope(this, _queries.PushIgnore(root));
    }

    internal void PopIgnore(int depth) => _queries.PopIgnore(depth);

    // ------------------------------------------------------------------ registration

    internal void Register(Collider collider)
    {
        _registry.Register(collider);
        _walks.ForgetRegion();
    }

    internal void Unregister(Collider collider)
    {
        _registry.Unregister(collider);
        _walks.ForgetRegion();
    }

    internal void Register(RigidBody rb)
    {
        _registry.Register(rb);
        _walks.ForgetRegion();
    }

    internal void Unregister(RigidBody rb)
    {
        _registry.Unregister(rb);
        _walks.ForgetRegion();
    }

    /// <summary>The tree walks of the casts and the buffer they fill, for tests that compare kept leaves with walks.</summary>
    internal TreeWalks Walks => _walks;

    internal CandidateBuffer Candidates => _candidates;

    /// <summary>A collider added shapes to a body or took them off: what the casts kept of the tree is stale.</summary>
    internal void ShapesChanged() => _walks.ForgetRegion();
    internal void MarkDirty(Collider c) => _registry.MarkDirty(c);
    internal void MarkDirty(RigidBody rb) => _registry.MarkDirty(rb);

    /// <summary>Makes the next fixed step run the world even if nothing is awake yet (a body was woken by code).</summary>
    internal void RequestWake() => _registry.WakePending = true;

    /// <summary>Re-places the bodies and colliders whose transforms or shape settings changed since the last sync.</summary>
    internal void SyncTransforms()
    {
        if (_registry.SyncTransforms()) _walks.ForgetRegion();
    }

    internal static Collider? OwnerOf(IDynamicTreeProxy proxy) => proxy switch
    {
        ConvexColliderShape c => c.Owner,
        MeshTriangleShape m => m.Owner,
        _ => null,
    };

    private static bool CastArgumentsValid(in Vec3 dir, Span<CastHit> results, float maxDistance) =>
        !results.IsEmpty && dir != Vec3.Zero && maxDistance >= 0f;
}
