using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Physics;

/// <summary>
/// A box cast's test of each leaf its walk meets, made as the walk meets it: against a box the touch is
/// found exactly, any other shape goes through Jitter2's sweep. Hits go straight into the caller's buffer;
/// once it is full, the walk need not look beyond the farthest hit kept.
/// </summary>
internal ref struct BoxCastVisitor(PhysicsQueries queries, Span<CastHit> results, in JVector half, in JQuaternion orientation,
    in JVector position, in Vec3 direction, float maxDistance, int layerMask) : ISweptLeafVisitor
{
    private readonly Span<CastHit> _results = results;
    private readonly JVector _half = half, _position = position, _dir = JitterConvert.ToJ(direction);
    private readonly JQuaternion _orientation = orientation;
    private readonly Vec3 _direction = direction;

    public int Count { get; private set; }

    public float Visit(IDynamicTreeProxy proxy)
    {
        JVector pointB, normal;
        float lambda;
        // The box of a box collider is by far the most common leaf, and its type is one compare.
        if (proxy is ConvexColliderShape convex)
        {
            if (!queries.Accepts(convex, layerMask)) return Reach();
            if (convex.Kind == ColliderShapeKind.Box && convex.RigidBody is { } body)
            {
                convex.WorldFrame(body, out JVector centre, out JQuaternion frame);
                if (!BoxSweep.Sweep(_position, _orientation, _half, _dir, maxDistance, centre, frame, convex.Half, out pointB, out normal, out lambda)) return Reach();
            }
            else if (!convex.Sweep(new BoxSupport(_half), _orientation, _position, _dir, out _, out pointB, out normal, out lambda)) return Reach();
            if (!(lambda <= maxDistance)) return Reach();
            Count = PhysicsQueries.AddHit(_results, Count, PhysicsQueries.SweepHit(convex.Owner, convex.Attached, _direction, pointB, normal, lambda), false);
            return Reach();
        }
        if (proxy is not RigidBodyShape shape || queries.AcceptOther(proxy, layerMask) is not { } owner) return Reach();
        if (!shape.Sweep(new BoxSupport(_half), _orientation, _position, _dir, out _, out pointB, out normal, out lambda) || !(lambda <= maxDistance)) return Reach();
        Count = PhysicsQueries.AddHit(_results, Count, PhysicsQueries.SweepHit(owner, owner.Attached, _direction, pointB, normal, lambda), owner.ShapeKind == ColliderShapeKind.Mesh);
        return Reach();
    }

    private readonly float Reach() => PhysicsQueries.Reach(_results, Count, maxDistance);
}
