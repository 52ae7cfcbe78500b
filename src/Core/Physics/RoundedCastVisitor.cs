using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Physics;

/// <summary>
/// A sphere or capsule cast's test of each leaf its walk meets, made as the walk meets it (see
/// <see cref="RoundedSweep"/>). Hits go straight into the caller's buffer; once it is full, the walk need
/// not look beyond the farthest hit kept.
/// </summary>
internal ref struct RoundedCastVisitor(PhysicsQueries queries, Span<CastHit> results, float halfLength, float radius, in JQuaternion orientation,
    in JVector position, in Vec3 direction, float maxDistance, int layerMask) : ISweptLeafVisitor
{
    private readonly Span<CastHit> _results = results;
    private readonly SegmentSupport _core = new(halfLength);
    private readonly JVector _position = position, _dir = JitterConvert.ToJ(direction);
    private readonly JQuaternion _orientation = orientation;
    private readonly Vec3 _direction = direction;

    public int Count { get; private set; }

    public float Visit(IDynamicTreeProxy proxy)
    {
        RigidBodyShape shape;
        Collider owner;
        RigidBody? attached;
        bool mayRepeat = false;
        // A box, sphere or capsule is filtered by what its shape keeps of its collider, without reading the collider.
        if (proxy is ConvexColliderShape convex)
        {
            if (!queries.Accepts(convex, layerMask)) return Reach();
            (shape, owner, attached) = (convex, convex.Owner, convex.Attached);
        }
        else
        {
            if (proxy is not RigidBodyShape other || queries.AcceptOther(proxy, layerMask) is not { } collider) return Reach();
            (shape, owner, attached, mayRepeat) = (other, collider, collider.Attached, collider.ShapeKind == ColliderShapeKind.Mesh);
        }
        if (!RoundedSweep.Sweep(shape, _core, _orientation, _position, radius, _dir, maxDistance, out JVector pointB, out JVector normal, out float lambda)) return Reach();
        Count = PhysicsQueries.AddHit(_results, Count, PhysicsQueries.SweepHit(owner, attached, _direction, pointB, normal, lambda), mayRepeat);
        return Reach();
    }

    private readonly float Reach() => PhysicsQueries.Reach(_results, Count, maxDistance);
}
