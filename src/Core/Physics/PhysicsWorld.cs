using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvo.Core.Physics;

/// <summary>
/// The engine's physics: one Jitter2 world per engine, stepped in the fixed step. Queries find
/// candidates by walking Jitter2's dynamic tree and test each exactly with Jitter2's narrow phase;
/// they allocate nothing and write into the caller's buffer. Trigger volumes are skipped by every
/// query. Colliders that moved since the last query or step are re-placed first, so a query always
/// sees objects where they are now.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _dirtyColliders = [];
    private readonly List<RigidBody> _dirtyBodies = [];
    private readonly List<RigidBody> _bodies = [];
    private readonly List<Collider> _triggers = [];
    private readonly List<Collider> _scratchColliders = [];

    private HashSet<ColliderPair> _inside = [];
    private HashSet<ColliderPair> _insideNow = [];
    private readonly List<ColliderPair> _entered = [];

    private IDynamicTreeProxy[] _candidates = new IDynamicTreeProxy[64];
    private int[] _stack = new int[128];
    private SceneObject[] _ignored = new SceneObject[4];
    private int _ignoredCount;

    public PhysicsWorld()
    {
        World = new World();
        World.BroadPhaseFilter = new TriggerPairFilter();
    }

    public World World { get; }

    /// <summary>True while dynamic bodies write their poses back, so those writes are not mistaken for moves by code.</summary>
    internal bool WritingBack { get; private set; }

    /// <summary>Colliders currently registered (enabled), for diagnostics and tests.</summary>
    public int ColliderCount { get; private set; }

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
        if (!(dt > 0f)) return;
        int steps = WorldStepsFor(dt);
        float h = dt / steps;
        for (int i = 0; i < steps; i++) World.Step(h, multiThread: false);

        WritingBack = true;
        try
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                RigidBody rb = _bodies[i];
                JBody? body = rb.Body;
                if (body is null || body.MotionType != MotionType.Dynamic || !body.IsActive) continue;
                rb.Transform.SetPositionAndRotation(JitterConvert.ToVec(body.Position), JitterConvert.ToQuat(body.Orientation));
            }
        }
        finally
        {
            WritingBack = false;
        }
    }

    /// <summary>
    /// Raises trigger entry for every trigger volume that a non-trigger collider has newly entered
    /// since the previous step, on both objects. Staying inside raises nothing; leaving (or being
    /// disabled) and entering again raises it again.
    /// </summary>
    internal void DispatchTriggerEntries()
    {
        SyncTransforms();
        _insideNow.Clear();
        for (int t = 0; t < _triggers.Count; t++)
        {
            Collider trigger = _triggers[t];
            if (!trigger.IsTrigger) continue;
            for (int s = 0; s < trigger.ShapeCount; s++)
            {
                RigidBodyShape shape = trigger.GetShape(s);
                JBoundingBox box = shape.WorldBoundingBox;
                int n = CollectOverlapping(box);
                for (int i = 0; i < n; i++)
                {
                    if (_candidates[i] is not RigidBodyShape other) continue;
                    Collider? owner = OwnerOf(other);
                    if (owner is null || owner.IsTrigger || ReferenceEquals(owner, trigger)) continue;
                    if (owner.Body is not null && ReferenceEquals(owner.Body, trigger.Body)) continue;
                    var pair = new ColliderPair(trigger, owner);
                    if (_insideNow.Contains(pair)) continue;
                    if (ShapesOverlap(shape, other)) _insideNow.Add(pair);
                }
            }
        }
        Array.Clear(_candidates);

        _entered.Clear();
        foreach (ColliderPair pair in _insideNow)
        {
            if (!_inside.Contains(pair)) _entered.Add(pair);
        }
        (_inside, _insideNow) = (_insideNow, _inside);

        // Raised after the scan: a handler may move, disable or destroy colliders.
        for (int i = 0; i < _entered.Count; i++)
        {
            ColliderPair p = _entered[i];
            if (p.Trigger.IsDestroyed || p.Other.IsDestroyed) continue;
            GameEngine engine = p.Trigger.Engine;
            engine.RaiseTriggerEntered(p.Trigger.Object, p.Other);
            if (!p.Other.IsDestroyed && !p.Trigger.IsDestroyed) engine.RaiseTriggerEntered(p.Other.Object, p.Trigger);
        }
        _entered.Clear();
    }

    // ------------------------------------------------------------------ casts

    /// <summary>Casts a box (centre, half extents, orientation) along a direction and writes every collider it touches within maxDistance.</summary>
    public int BoxCast(in Vec3 center, in Vec3 halfExtents, in Vec3 direction, Span<CastHit> results, in Quat orientation, float maxDistance, int layerMask)
    {
        Vec3 dir = Vec3.Normalize(direction);
        if (!CastArgumentsValid(dir, results, maxDistance)) return 0;
        SyncTransforms();
        JQuaternion q = JitterConvert.ToJ(orientation.Normalized);
        JVector half = JitterConvert.ToJ(Vec3.Abs(halfExtents));
        JVector ext = JVector.Abs(q.GetBasisX()) * half.X + JVector.Abs(q.GetBasisY()) * half.Y + JVector.Abs(q.GetBasisZ()) * half.Z;
        return Sweep(new BoxSupport(half), q, JitterConvert.ToJ(center), ext, dir, results, maxDistance, layerMask);
    }

    /// <summary>Casts a sphere along a ray and writes every collider it touches within maxDistance.</summary>
    public int SphereCast(in Ray ray, float radius, Span<CastHit> results, float maxDistance, int layerMask)
    {
        Vec3 dir = ray.Direction;
        if (!CastArgumentsValid(dir, results, maxDistance)) return 0;
        SyncTransforms();
        float r = MathF.Abs(radius);
        return Sweep(new SphereSupport(r), JQuaternion.Identity, JitterConvert.ToJ(ray.Origin), new JVector(r, r, r), dir, results, maxDistance, layerMask);
    }

    /// <summary>Casts a capsule (centres of its two end spheres and radius) along a direction and writes every collider it touches within maxDistance.</summary>
    public int CapsuleCast(in Vec3 point1, in Vec3 point2, float radius, in Vec3 direction, Span<CastHit> results, float maxDistance, int layerMask)
    {
        Vec3 dir = Vec3.Normalize(direction);
        if (!CastArgumentsValid(dir, results, maxDistance)) return 0;
        SyncTransforms();
        CapsuleQuery(point1, point2, radius, out CapsuleSupport support, out JQuaternion q, out JVector center, out JVector ext);
        return Sweep(support, q, center, ext, dir, results, maxDistance, layerMask);
    }

    /// <summary>Casts a ray and writes every collider it crosses within maxDistance.</summary>
    public int RayCast(in Ray ray, Span<CastHit> results, float maxDistance, int layerMask)
    {
        Vec3 dir = ray.Direction;
        if (!CastArgumentsValid(dir, results, maxDistance)) return 0;
        SyncTransforms();
        JVector origin = JitterConvert.ToJ(ray.Origin);
        JVector jdir = JitterConvert.ToJ(dir);
        int n = CollectSwept(origin, JVector.Zero, jdir, maxDistance);
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            if (_candidates[i] is not RigidBodyShape shape) continue;
            Collider? owner = Accept(shape, layerMask);
            if (owner is null) continue;
            JVector normal;
            float lambda;
            bool crossed = shape is MeshTriangleShape triangle
                ? triangle.RayCastFrontFace(origin, jdir, out normal, out lambda)
                : shape.RayCast(origin, jdir, out normal, out lambda);
            if (!crossed || lambda > maxDistance) continue;
            CastHit hit = lambda <= 0f
                ? StartOverlapHit(owner, dir)
                : new CastHit { Point = ray.Origin + dir * lambda, Normal = JitterConvert.ToVec(normal), Distance = lambda, Collider = owner, RigidBody = owner.Attached };
            count = AddHit(results, count, hit, owner.ShapeKind == ColliderShapeKind.Mesh);
        }
        ClearCandidates(n);
        return count;
    }

    // ------------------------------------------------------------------ overlaps

    public int OverlapSphere(in Vec3 center, float radius, Span<Collider> results, int layerMask)
    {
        if (results.IsEmpty || !float.IsFinite(radius)) return 0;
        SyncTransforms();
        float r = MathF.Abs(radius);
        return Overlap(new SphereSupport(r), JQuaternion.Identity, JitterConvert.ToJ(center), new JVector(r, r, r), results, layerMask);
    }

    public int OverlapBox(in Vec3 center, in Vec3 halfExtents, in Quat orientation, Span<Collider> results, int layerMask)
    {
        if (results.IsEmpty) return 0;
        SyncTransforms();
        JQuaternion q = JitterConvert.ToJ(orientation.Normalized);
        JVector half = JitterConvert.ToJ(Vec3.Abs(halfExtents));
        JVector ext = JVector.Abs(q.GetBasisX()) * half.X + JVector.Abs(q.GetBasisY()) * half.Y + JVector.Abs(q.GetBasisZ()) * half.Z;
        return Overlap(new BoxSupport(half), q, JitterConvert.ToJ(center), ext, results, layerMask);
    }

    public int OverlapCapsule(in Vec3 point1, in Vec3 point2, float radius, Span<Collider> results, int layerMask)
    {
        if (results.IsEmpty || !float.IsFinite(radius)) return 0;
        SyncTransforms();
        CapsuleQuery(point1, point2, radius, out CapsuleSupport support, out JQuaternion q, out JVector center, out JVector ext);
        return Overlap(support, q, center, ext, results, layerMask);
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
        CapsuleQuery(point1, point2, radius, out CapsuleSupport support, out JQuaternion q, out JVector center, out JVector ext);
        var queryBox = new JBoundingBox(center - ext, center + ext);

        bool found = false;
        for (int i = 0; i < collider.ShapeCount; i++)
        {
            RigidBodyShape shape = collider.GetShape(i);
            if (shape.RigidBody is not { } body || JBoundingBox.Disjoint(shape.WorldBoundingBox, queryBox)) continue;
            if (!NarrowPhase.MprEpa(shape, support, body.Orientation, q, body.Position, center,
                    out _, out _, out JVector normal, out float penetration, EpaThreshold)) continue;
            if (!(penetration > 0f) || penetration <= distance) continue;
            distance = penetration;
            direction = Vec3.Normalize(JitterConvert.ToVec(normal));
            found = true;
        }
        if (!found || direction == Vec3.Zero)
        {
            direction = Vec3.Zero;
            distance = 0f;
            return false;
        }
        return true;
    }

    /// <summary>Penetrations deeper than this are refined with EPA, which MPR alone underestimates.</summary>
    private const float EpaThreshold = 0.01f;

    // ------------------------------------------------------------------ ignore scope

    /// <summary>While the returned scope lives, every query skips colliders on root and its descendants.</summary>
    public IgnoreScope Ignore(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (_ignoredCount == _ignored.Length) Array.Resize(ref _ignored, _ignored.Length * 2);
        _ignored[_ignoredCount] = root;
        return new IgnoreScope(this, _ignoredCount++);
    }

    internal void PopIgnore(int depth)
    {
        if (depth >= _ignoredCount) return;
        for (int i = depth; i < _ignoredCount; i++) _ignored[i] = null!;
        _ignoredCount = depth;
    }

    private bool IsIgnored(Collider collider)
    {
        for (SceneTransform? t = collider.Transform; t is not null; t = t.Parent)
        {
            SceneObject o = t.Object;
            for (int i = 0; i < _ignoredCount; i++)
                if (ReferenceEquals(_ignored[i], o)) return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ registration

    internal void Register(Collider collider)
    {
        if (collider.World is not null) return;
        collider.World = this;
        collider.ParentSeen = collider.Transform.Parent;
        Attach(collider);
        collider.Subscribe();
        collider.RegisteredAsTrigger = collider.IsTrigger;
        if (collider.IsTrigger) _triggers.Add(collider);
        ColliderCount++;
    }

    internal void Unregister(Collider collider)
    {
        if (!ReferenceEquals(collider.World, this)) return;
        collider.Unsubscribe();
        Detach(collider);
        if (collider.RegisteredAsTrigger) _triggers.Remove(collider);
        collider.RegisteredAsTrigger = false;
        collider.World = null;
        ColliderCount--;
    }

    internal void Register(RigidBody rb)
    {
        if (rb.Body is not null) return;
        rb.CreateBody(World);
        _bodies.Add(rb);
        rb.Subscribe();

        // Colliders below that now belong to this body move over to it.
        _scratchColliders.Clear();
        rb.Object.GetComponentsInChildren(false, _scratchColliders);
        foreach (Collider c in _scratchColliders)
        {
            if (!ReferenceEquals(c.World, this) || !ReferenceEquals(FindRigidBody(c), rb)) continue;
            Detach(c);
            Attach(c);
        }
        _scratchColliders.Clear();
        rb.ApplyMass();
    }

    internal void Unregister(RigidBody rb)
    {
        if (rb.Body is not { } body) return;
        rb.Unsubscribe();
        _bodies.Remove(rb);
        _scratchColliders.Clear();
        _scratchColliders.AddRange(rb.Colliders);
        foreach (Collider c in _scratchColliders) Detach(c);
        rb.Body = null;
        foreach (Collider c in _scratchColliders) Attach(c);
        _scratchColliders.Clear();
        World.Remove(body);
    }

    private void Attach(Collider c)
    {
        RigidBody? rb = FindRigidBody(c);
        JBody body;
        if (rb is not null)
        {
            body = rb.Body!;
            c.OwnsBody = false;
            c.Attached = rb;
            rb.Colliders.Add(c);
        }
        else
        {
            body = World.CreateRigidBody();
            body.Tag = c;
            body.MotionType = MotionType.Static;
            body.Position = JitterConvert.ToJ(c.Transform.Position);
            body.Orientation = JitterConvert.ToJ(c.Transform.Rotation);
            c.OwnsBody = true;
            c.Attached = null;
        }
        c.Body = body;
        c.SyncShapes(body);
        UpdateProxies(c);
        rb?.ApplyMass();
    }

    private void Detach(Collider c)
    {
        if (c.Body is not { } body) return;
        c.RemoveShapes(body);
        if (c.OwnsBody) World.Remove(body);
        if (c.Attached is { } rb)
        {
            rb.Colliders.Remove(c);
            if (rb.Body is not null) rb.ApplyMass();
        }
        c.Body = null;
        c.Attached = null;
        c.OwnsBody = false;
    }

    private static RigidBody? FindRigidBody(Collider c)
    {
        for (SceneTransform? t = c.Transform; t is not null; t = t.Parent)
        {
            RigidBody? rb = t.Object.GetComponent<RigidBody>();
            if (rb is { Body: not null }) return rb;
        }
        return null;
    }

    // ------------------------------------------------------------------ following transforms

    internal void MarkDirty(Collider c)
    {
        if (c.QueuedDirty) return;
        c.QueuedDirty = true;
        _dirtyColliders.Add(c);
    }

    internal void MarkDirty(RigidBody rb)
    {
        if (rb.QueuedDirty) return;
        rb.QueuedDirty = true;
        _dirtyBodies.Add(rb);
    }

    /// <summary>Re-places the bodies and colliders whose transforms or shape settings changed since the last sync.</summary>
    internal void SyncTransforms()
    {
        if (_dirtyBodies.Count == 0 && _dirtyColliders.Count == 0) return;
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            RigidBody rb = _dirtyBodies[i];
            rb.QueuedDirty = false;
            if (rb.Body is not { } body) continue;
            body.Position = JitterConvert.ToJ(rb.Transform.Position);
            body.Orientation = JitterConvert.ToJ(rb.Transform.Rotation);
            if (body.MotionType != MotionType.Static) body.SetActivationState(true);
        }
        _dirtyBodies.Clear();

        // Index loop: a re-attach can queue more colliders.
        for (int i = 0; i < _dirtyColliders.Count; i++)
        {
            Collider c = _dirtyColliders[i];
            c.QueuedDirty = false;
            if (!ReferenceEquals(c.World, this) || c.Body is not { } body) continue;
            if (!ReferenceEquals(c.Transform.Parent, c.ParentSeen))
            {
                // Re-parented: the rigid body it belongs to may have changed.
                c.ParentSeen = c.Transform.Parent;
                Detach(c);
                Attach(c);
            }
            else
            {
                if (c.OwnsBody)
                {
                    body.Position = JitterConvert.ToJ(c.Transform.Position);
                    body.Orientation = JitterConvert.ToJ(c.Transform.Rotation);
                }
                c.SyncShapes(body);
                UpdateProxies(c);
            }
            if (c.IsTrigger != c.RegisteredAsTrigger)
            {
                c.RegisteredAsTrigger = c.IsTrigger;
                if (c.IsTrigger) _triggers.Add(c);
                else _triggers.Remove(c);
            }
        }
        _dirtyColliders.Clear();
    }

    private void UpdateProxies(Collider c)
    {
        DynamicTree tree = World.DynamicTree;
        for (int i = 0; i < c.ShapeCount; i++)
        {
            RigidBodyShape s = c.GetShape(i);
            if (s.RigidBody is not null) tree.Update(s);
        }
    }

    // ------------------------------------------------------------------ query internals

    internal static Collider? OwnerOf(IDynamicTreeProxy proxy) => proxy switch
    {
        ConvexColliderShape c => c.Owner,
        MeshTriangleShape m => m.Owner,
        _ => null,
    };

    private static bool CastArgumentsValid(in Vec3 dir, Span<CastHit> results, float maxDistance) =>
        !results.IsEmpty && dir != Vec3.Zero && maxDistance >= 0f;

    /// <summary>The collider behind a candidate when the query may report it.</summary>
    private Collider? Accept(IDynamicTreeProxy proxy, int layerMask)
    {
        Collider? owner = OwnerOf(proxy);
        if (owner is null || owner.IsTrigger) return null;
        if ((layerMask & (1 << owner.Layer)) == 0) return null;
        if (_ignoredCount > 0 && IsIgnored(owner)) return null;
        return owner;
    }

    private int Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector extents, in Vec3 direction,
        Span<CastHit> results, float maxDistance, int layerMask) where T : struct, ISupportMappable
    {
        JVector dir = JitterConvert.ToJ(direction);
        int n = CollectSwept(position, extents, dir, maxDistance);
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            if (_candidates[i] is not RigidBodyShape shape) continue;
            Collider? owner = Accept(shape, layerMask);
            if (owner is null) continue;
            if (!shape.Sweep(support, orientation, position, dir, out _, out JVector pointB, out JVector normal, out float lambda)) continue;
            if (!(lambda <= maxDistance)) continue;
            CastHit hit;
            if (lambda <= 0f)
            {
                hit = StartOverlapHit(owner, direction);
            }
            else
            {
                // Jitter2's normal points from the moving shape into the hit one; ours points out of the hit surface.
                Vec3 outward = -JitterConvert.ToVec(normal);
                if (outward == Vec3.Zero) outward = -direction;
                hit = new CastHit { Point = JitterConvert.ToVec(pointB), Normal = Vec3.Normalize(outward), Distance = lambda, Collider = owner, RigidBody = owner.Attached };
            }
            count = AddHit(results, count, hit, owner.ShapeKind == ColliderShapeKind.Mesh);
        }
        ClearCandidates(n);
        return count;
    }

    private int Overlap<T>(in T support, in JQuaternion orientation, in JVector position, in JVector extents,
        Span<Collider> results, int layerMask) where T : struct, ISupportMappable
    {
        var box = new JBoundingBox(position - extents, position + extents);
        int n = CollectOverlapping(box);
        int count = 0;
        for (int i = 0; i < n && count < results.Length; i++)
        {
            if (_candidates[i] is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
            Collider? owner = Accept(shape, layerMask);
            if (owner is null || Contains(results, count, owner)) continue;
            if (!NarrowPhase.Overlap(support, shape, orientation, body.Orientation, position, body.Position)) continue;
            results[count++] = owner;
        }
        ClearCandidates(n);
        return count;
    }

    private static bool Contains(Span<Collider> results, int count, Collider c)
    {
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(results[i], c)) return true;
        return false;
    }

    private static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        if (a.RigidBody is not { } ba || b.RigidBody is not { } bb) return false;
        return NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    private static CastHit StartOverlapHit(Collider owner, in Vec3 direction) =>
        new() { Point = Vec3.Zero, Normal = -direction, Distance = 0f, Collider = owner, RigidBody = owner.Attached };

    /// <summary>
    /// Adds a hit, keeping the nearest ones when the buffer is full. A mesh can be hit on several
    /// triangles; it is reported once, at its nearest.
    /// </summary>
    private static int AddHit(Span<CastHit> results, int count, in CastHit hit, bool mayRepeat)
    {
        if (mayRepeat)
        {
            for (int i = 0; i < count; i++)
            {
                if (!ReferenceEquals(results[i].Collider, hit.Collider)) continue;
                if (hit.Distance < results[i].Distance) results[i] = hit;
                return count;
            }
        }
        if (count < results.Length)
        {
            results[count] = hit;
            return count + 1;
        }
        int farthest = 0;
        for (int i = 1; i < count; i++)
            if (results[i].Distance > results[farthest].Distance) farthest = i;
        if (hit.Distance < results[farthest].Distance) results[farthest] = hit;
        return count;
    }

    private static void CapsuleQuery(in Vec3 point1, in Vec3 point2, float radius, out CapsuleSupport support, out JQuaternion orientation, out JVector center, out JVector extents)
    {
        float r = MathF.Abs(radius);
        Vec3 axis = point2 - point1;
        float length = axis.Magnitude;
        Quat q = length > 1e-6f ? Quat.FromToRotation(Vec3.Up, axis / length) : Quat.Identity;
        float half = length * 0.5f;
        support = new CapsuleSupport(r, half);
        orientation = JitterConvert.ToJ(q);
        center = JitterConvert.ToJ((point1 + point2) * 0.5f);
        extents = JitterConvert.ToJ(Vec3.Abs(axis) * 0.5f) + new JVector(r, r, r);
    }

    /// <summary>
    /// Collects the tree's leaves whose boxes the query box (centre origin, half size extents)
    /// touches while it moves from origin along dir for up to maxDistance.
    /// </summary>
    private int CollectSwept(in JVector origin, in JVector extents, in JVector dir, float maxDistance)
    {
        DynamicTree tree = World.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return 0;
        ReadOnlySpan<DynamicTree.Node> nodes = tree.Nodes;

        // Per-axis slab reciprocals; an axis the cast does not move along only needs the origin inside the slab.
        float ix = dir.X != 0f ? 1f / dir.X : float.PositiveInfinity;
        float iy = dir.Y != 0f ? 1f / dir.Y : float.PositiveInfinity;
        float iz = dir.Z != 0f ? 1f / dir.Z : float.PositiveInfinity;

        int count = 0, top = 0;
        _stack[top++] = root;
        while (top > 0)
        {
            int index = _stack[--top];
            ref readonly DynamicTree.Node node = ref nodes[index];
            JVector min = node.ExpandedBox.Min - extents;
            JVector max = node.ExpandedBox.Max + extents;
            float tmin = 0f, tmax = maxDistance;
            if (!Slab(origin.X, dir.X, ix, min.X, max.X, ref tmin, ref tmax)) continue;
            if (!Slab(origin.Y, dir.Y, iy, min.Y, max.Y, ref tmin, ref tmax)) continue;
            if (!Slab(origin.Z, dir.Z, iz, min.Z, max.Z, ref tmin, ref tmax)) continue;

            Visit(in node, ref count, ref top);
        }
        return count;
    }

    /// <summary>A leaf the query reached becomes a candidate; an inner node queues both children.</summary>
    private void Visit(in DynamicTree.Node node, ref int count, ref int top)
    {
        if (node.IsLeaf)
        {
            if (count == _candidates.Length) Array.Resize(ref _candidates, count * 2);
            _candidates[count++] = node.Proxy!;
        }
        else
        {
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = node.Left;
            _stack[top++] = node.Right;
        }
    }

    private static bool Slab(float o, float d, float inv, float min, float max, ref float tmin, ref float tmax)
    {
        if (d == 0f) return o >= min && o <= max;
        float t1 = (min - o) * inv, t2 = (max - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) tmin = t1;
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }

    private int CollectOverlapping(in JBoundingBox box)
    {
        DynamicTree tree = World.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return 0;
        ReadOnlySpan<DynamicTree.Node> nodes = tree.Nodes;
        int count = 0, top = 0;
        _stack[top++] = root;
        while (top > 0)
        {
            ref readonly DynamicTree.Node node = ref nodes[_stack[--top]];
            if (node.ExpandedBox.Disjoint(box)) continue;
            Visit(in node, ref count, ref top);
        }
        return count;
    }

    /// <summary>Drops candidate references so a removed collider is not kept alive by the scratch buffer.</summary>
    private void ClearCandidates(int n) => Array.Clear(_candidates, 0, n);
}
