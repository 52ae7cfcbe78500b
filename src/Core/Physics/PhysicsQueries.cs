using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Physics;

/// <summary>
/// Casts, overlaps and penetration against the registered colliders: candidates from the tree,
/// then an exact test of each with Jitter2's narrow phase. Nothing here allocates; results go into
/// the caller's buffer. Trigger volumes and the colliders of ignored objects are skipped.
/// </summary>
internal sealed class PhysicsQueries(TreeWalks walks, CandidateBuffer candidates)
{
    /// <summary>Penetrations deeper than this are refined with EPA, which MPR alone underestimates.</summary>
    private const float EpaThreshold = 0.01f;

    private SceneObject[] _ignored = new SceneObject[4];
    private int _ignoredCount;

    // ------------------------------------------------------------------ ignore scope

    public int PushIgnore(SceneObject root)
    {
        if (_ignoredCount == _ignored.Length) Array.Resize(ref _ignored, _ignored.Length * 2);
        _ignored[_ignoredCount] = root;
        return _ignoredCount++;
    }

    public void PopIgnore(int depth)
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

    // ------------------------------------------------------------------ casts

    public int RayCast(in Ray ray, Span<CastHit> results, float maxDistance, int layerMask)
    {
        Vec3 dir = ray.Direction;
        JVector origin = JitterConvert.ToJ(ray.Origin);
        JVector jdir = JitterConvert.ToJ(dir);
        int n = walks.CollectSwept(origin, JVector.Zero, jdir, maxDistance);
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            if (candidates[i] is not RigidBodyShape shape) continue;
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
        candidates.Clear();
        return count;
    }

    /// <summary>
    /// Sweeps a box (its half size, orientation, start centre and the half size of the box round it) along a
    /// unit direction. Against a box the touch is found exactly; any other shape goes through Jitter2's sweep.
    /// </summary>
    public int SweepBox(in JVector half, in JQuaternion orientation, in JVector position, in JVector extents, in Vec3 direction,
        Span<CastHit> results, float maxDistance, int layerMask)
    {
        var visitor = new BoxCastVisitor(this, results, half, orientation, position, direction, maxDistance, layerMask);
        walks.Sweep(position, extents, JitterConvert.ToJ(direction), maxDistance, ref visitor);
        return visitor.Count;
    }

    /// <summary>
    /// Sweeps a sphere (half length 0) or a capsule along its orientation's Y, given by the core's half
    /// length, the radius, the orientation, the start centre and the box half size, along a unit direction.
    /// </summary>
    public int SweepRounded(float halfLength, float radius, in JQuaternion orientation, in JVector position, in JVector extents, in Vec3 direction,
        Span<CastHit> results, float maxDistance, int layerMask)
    {
        var visitor = new RoundedCastVisitor(this, results, halfLength, radius, orientation, position, direction, maxDistance, layerMask);
        walks.Sweep(position, extents, JitterConvert.ToJ(direction), maxDistance, ref visitor);
        return visitor.Count;
    }

    /// <summary>A sweep's hit on a collider and the rigid body it belongs to.</summary>
    internal static CastHit SweepHit(Collider owner, RigidBody? attached, in Vec3 direction, in JVector pointB, in JVector normal, float lambda)
    {
        if (lambda <= 0f) return new CastHit { Point = Vec3.Zero, Normal = -direction, Distance = 0f, Collider = owner, RigidBody = attached };
        // Jitter2's normal points from the moving shape into the hit one; ours points out of the hit surface.
        Vec3 outward = -JitterConvert.ToVec(normal);
        if (outward == Vec3.Zero) outward = -direction;
        return new CastHit { Point = JitterConvert.ToVec(pointB), Normal = Vec3.Normalize(outward), Distance = lambda, Collider = owner, RigidBody = attached };
    }

    // ------------------------------------------------------------------ overlaps

    public int Overlap<T>(in T support, in JQuaternion orientation, in JVector position, in JVector extents,
        Span<Collider> results, int layerMask) where T : struct, ISupportMappable
    {
        var box = new JBoundingBox(position - extents, position + extents);
        int n = walks.CollectOverlapping(box);
        int count = 0;
        for (int i = 0; i < n && count < results.Length; i++)
        {
            if (candidates[i] is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
            Collider? owner = Accept(shape, layerMask);
            if (owner is null || Contains(results, count, owner)) continue;
            if (!NarrowPhase.Overlap(support, shape, orientation, body.Orientation, position, body.Position)) continue;
            results[count++] = owner;
        }
        candidates.Clear();
        return count;
    }

    public static bool ComputePenetration(Collider collider, in Vec3 point1, in Vec3 point2, float radius, out Vec3 direction, out float distance)
    {
        direction = Vec3.Zero;
        distance = 0f;
        CapsuleQuery(point1, point2, radius, out CapsuleSupport support, out JQuaternion q, out JVector center, out JVector ext);
        var queryBox = new JBoundingBox(center - ext, center + ext);

        bool found = false;
        for (int i = 0; i < collider.ShapeCount; i++)
        {
            RigidBodyShape shape = collider.GetShape(i);
            if (shape.RigidBody is not { } body || JBoundingBox.Disjoint(shape.WorldBoundingBox, queryBox)) continue;
            JVector normal;
            float penetration;
            if (shape is ConvexColliderShape { Kind: ColliderShapeKind.Box } box
                && BoxPenetration(box, body, point1, point2, support.Radius, out normal, out penetration))
            {
                if (!(penetration > 0f)) continue;
            }
            else if (!NarrowPhase.MprEpa(shape, support, body.Orientation, q, body.Position, center,
                    out _, out _, out normal, out penetration, EpaThreshold)) continue;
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

    /// <summary>
    /// How far a capsule whose core stays outside a box reaches into it, and the way out (from the box
    /// towards the capsule): its radius less the distance from its core to the box, along the line between
    /// their closest points. False when the core itself enters the box, which needs the general test.
    /// </summary>
    private static bool BoxPenetration(ConvexColliderShape box, Jitter2.Dynamics.RigidBody body, in Vec3 point1, in Vec3 point2, float radius,
        out JVector normal, out float penetration)
    {
        box.WorldFrame(body.Data, out JVector centre, out JQuaternion frame);
        JVector a = JVector.ConjugatedTransform(JitterConvert.ToJ(point1) - centre, frame);
        JVector b = JVector.ConjugatedTransform(JitterConvert.ToJ(point2) - centre, frame);
        float distance = MathF.Sqrt(SegmentBox.Closest(a, b, box.Half, out JVector onSegment, out JVector onBox));
        normal = JVector.Zero;
        penetration = 0f;
        if (!(distance > 1e-4f)) return false;
        penetration = MathF.Abs(radius) - distance;
        normal = JVector.Transform((onSegment - onBox) * (1f / distance), frame);
        return true;
    }

    // ------------------------------------------------------------------ shared pieces

    /// <summary>A capsule given by its end-sphere centres as Jitter2 sweeps it: support, orientation, centre and box half size.</summary>
    public static void CapsuleQuery(in Vec3 point1, in Vec3 point2, float radius, out CapsuleSupport support, out JQuaternion orientation, out JVector center, out JVector extents)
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

    /// <summary>The box half size of an oriented box.</summary>
    public static JVector BoxExtents(in JQuaternion q, in JVector half) =>
        JVector.Abs(q.GetBasisX()) * half.X + JVector.Abs(q.GetBasisY()) * half.Y + JVector.Abs(q.GetBasisZ()) * half.Z;

    /// <summary>The collider behind a candidate when the query may report it.</summary>
    private Collider? Accept(IDynamicTreeProxy proxy, int layerMask) =>
        PhysicsWorld.OwnerOf(proxy) is { } owner ? Accept(owner, layerMask) : null;

    /// <summary>The collider when the query may report it.</summary>
    private Collider? Accept(Collider owner, int layerMask)
    {
        if (owner.IsTrigger) return null;
        if ((layerMask & owner.LayerBit) == 0) return null;
        if (_ignoredCount > 0 && IsIgnored(owner)) return null;
        return owner;
    }

    /// <summary>True when the query may report a box, sphere or capsule, by what its shape keeps of its collider.</summary>
    internal bool Accepts(ConvexColliderShape shape, int layerMask) =>
        !shape.IsTrigger && (layerMask & shape.LayerBit) != 0 && (_ignoredCount == 0 || !IsIgnored(shape.Owner));

    /// <summary>The collider behind any other candidate when the query may report it.</summary>
    internal Collider? AcceptOther(IDynamicTreeProxy proxy, int layerMask) => Accept(proxy, layerMask);

    private static bool Contains(Span<Collider> results, int count, Collider c)
    {
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(results[i], c)) return true;
        return false;
    }

    private static CastHit StartOverlapHit(Collider owner, in Vec3 direction) =>
        new() { Point = Vec3.Zero, Normal = -direction, Distance = 0f, Collider = owner, RigidBody = owner.Attached };

    /// <summary>How far a cast still needs to look: to its end, or to the farthest hit kept once its buffer is full.</summary>
    internal static float Reach(Span<CastHit> results, int count, float maxDistance)
    {
        if (count < results.Length) return maxDistance;
        float farthest = results[0].Distance;
        for (int i = 1; i < count; i++) farthest = MathF.Max(farthest, results[i].Distance);
        return farthest;
    }

    /// <summary>
    /// Adds a hit, keeping the nearest ones when the buffer is full. A mesh can be hit on several
    /// triangles; it is reported once, at its nearest.
    /// </summary>
    internal static int AddHit(Span<CastHit> results, int count, in CastHit hit, bool mayRepeat)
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
}
