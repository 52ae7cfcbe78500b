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

    private static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        if (a.RigidBody is not { } ba || b.RigidBody is not { } bb) return false;
        return Jitter2.Collision.NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }
}
