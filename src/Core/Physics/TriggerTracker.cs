using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Physics;

/// <summary>
/// Which non-trigger colliders are inside which trigger volumes, step to step, and the entry
/// callbacks for the pairs that are new. Staying inside raises nothing; leaving (or being disabled)
/// and entering again raises it again.
/// </summary>
internal sealed class TriggerTracker(TreeWalks walks, CandidateBuffer candidates)
{
    private readonly List<Collider> _triggers = [];
    private HashSet<ColliderPair> _inside = [];
    private HashSet<ColliderPair> _insideNow = [];
    private readonly List<ColliderPair> _entered = [];

    public void Add(Collider trigger) => _triggers.Add(trigger);

    public void Remove(Collider trigger) => _triggers.Remove(trigger);

    /// <summary>Finds this step's pairs and raises entry, on both objects, for each pair that was not inside at the previous step.</summary>
    public void DispatchEntries()
    {
        _insideNow.Clear();
        for (int t = 0; t < _triggers.Count; t++)
        {
            Collider trigger = _triggers[t];
            if (!trigger.IsTrigger) continue;
            for (int s = 0; s < trigger.ShapeCount; s++) CollectInside(trigger, trigger.GetShape(s));
        }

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

    private void CollectInside(Collider trigger, RigidBodyShape shape)
    {
        JBoundingBox box = shape.WorldBoundingBox;
        int n = walks.CollectOverlapping(box);
        for (int i = 0; i < n; i++)
        {
            if (candidates[i] is not RigidBodyShape other) continue;
            Collider? owner = PhysicsWorld.OwnerOf(other);
            if (owner is null || owner.IsTrigger || ReferenceEquals(owner, trigger)) continue;
            if (owner.Body is not null && ReferenceEquals(owner.Body, trigger.Body)) continue;
            var pair = new ColliderPair(trigger, owner);
            if (_insideNow.Contains(pair)) continue;
            if (ShapesOverlap(shape, other)) _insideNow.Add(pair);
        }
        candidates.Clear();
    }

    /// <summary>Boxes, spheres and capsules among themselves are tested exactly where a box is one of the two; the rest by GJK.</summary>
    internal static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        if (a.RigidBody is not { } ba || b.RigidBody is not { } bb) return false;
        if (a is ConvexColliderShape ca && b is ConvexColliderShape cb)
        {
            if (ca.Kind == ColliderShapeKind.Box && cb.Kind == ColliderShapeKind.Box)
            {
                ca.WorldFrame(ba.Data, out JVector centreA, out JQuaternion frameA);
                cb.WorldFrame(bb.Data, out JVector centreB, out JQuaternion frameB);
                return BoxOverlap.Overlaps(centreA, frameA, ca.Half, centreB, frameB, cb.Half);
            }
            if (ca.Kind == ColliderShapeKind.Box) return BoxMeetsRounded(ca, ba.Data, cb, bb.Data);
            if (cb.Kind == ColliderShapeKind.Box) return BoxMeetsRounded(cb, bb.Data, ca, ba.Data);
        }
        return Jitter2.Collision.NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    // A sphere or capsule reaches a box when its core comes within its radius of it.
    private static bool BoxMeetsRounded(ConvexColliderShape box, in Jitter2.Dynamics.RigidBodyData boxBody, ConvexColliderShape rounded, in Jitter2.Dynamics.RigidBodyData roundedBody)
    {
        box.WorldFrame(boxBody, out JVector centre, out JQuaternion frame);
        rounded.WorldFrame(roundedBody, out JVector middle, out JQuaternion turn);
        JVector axis = turn.GetBasisY() * rounded.HalfLength;
        JVector a = JVector.ConjugatedTransform(middle - axis - centre, frame);
        JVector b = JVector.ConjugatedTransform(middle + axis - centre, frame);
        float reach = rounded.Radius;
        return SegmentBox.Closest(a, b, box.Half, out _, out _) <= reach * reach;
    }
}
