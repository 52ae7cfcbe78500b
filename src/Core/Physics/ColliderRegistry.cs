using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Tarvo.Core.Engine;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvo.Core.Physics;

/// <summary>
/// Keeps Jitter2's bodies and shapes in step with the enabled colliders and rigid bodies: which body
/// each collider sits on (its nearest enabled rigid body above, or a static body of its own), and
/// the colliders and bodies whose transforms or settings changed since the last sync.
/// </summary>
internal sealed class ColliderRegistry(PhysicsWorld owner, World world, TriggerTracker triggers)
{
    private readonly List<Collider> _dirtyColliders = [];
    private readonly List<RigidBody> _dirtyBodies = [];
    private readonly List<RigidBody> _bodies = [];
    private readonly List<Collider> _scratchColliders = [];

    /// <summary>Enabled rigid bodies, in the order they were enabled.</summary>
    public List<RigidBody> Bodies => _bodies;

    public int ColliderCount { get; private set; }

    /// <summary>
    /// A body was asked to wake since the last world step. Jitter2 applies wake requests at the
    /// start of its next step, so that step must run even while nothing is awake yet.
    /// </summary>
    public bool WakePending { get; set; }

    public void Register(Collider collider)
    {
        if (collider.World is not null) return;
        collider.World = owner;
        collider.ParentSeen = collider.Transform.Parent;
        Attach(collider);
        collider.Subscribe();
        collider.RegisteredAsTrigger = collider.IsTrigger;
        if (collider.IsTrigger) triggers.Add(collider);
        ColliderCount++;
    }

    public void Unregister(Collider collider)
    {
        if (!ReferenceEquals(collider.World, owner)) return;
        collider.Unsubscribe();
        Detach(collider);
        if (collider.RegisteredAsTrigger) triggers.Remove(collider);
        collider.RegisteredAsTrigger = false;
        collider.World = null;
        ColliderCount--;
    }

    public void Register(RigidBody rb)
    {
        if (rb.Body is not null) return;
        rb.CreateBody(world);
        _bodies.Add(rb);
        rb.Subscribe();

        // Colliders below that now belong to this body move over to it.
        _scratchColliders.Clear();
        rb.Object.GetComponentsInChildren(false, _scratchColliders);
        foreach (Collider c in _scratchColliders)
        {
            if (!ReferenceEquals(c.World, owner) || !ReferenceEquals(FindRigidBody(c), rb)) continue;
            Detach(c);
            Attach(c);
        }
        _scratchColliders.Clear();
        rb.ApplyMass();
    }

    public void Unregister(RigidBody rb)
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
        world.Remove(body);
    }

    public void MarkDirty(Collider c)
    {
        if (c.QueuedDirty) return;
        c.QueuedDirty = true;
        _dirtyColliders.Add(c);
    }

    public void MarkDirty(RigidBody rb)
    {
        if (rb.QueuedDirty) return;
        rb.QueuedDirty = true;
        _dirtyBodies.Add(rb);
    }

    /// <summary>
    /// Re-places the bodies and colliders whose transforms or shape settings changed since the last sync;
    /// true when that may have changed the tree (a shape reinserted, added or removed, a body moved).
    /// </summary>
    public bool SyncTransforms()
    {
        if (_dirtyBodies.Count == 0 && _dirtyColliders.Count == 0) return false;
        bool treeChanged = _dirtyBodies.Count > 0;
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            RigidBody rb = _dirtyBodies[i];
            rb.QueuedDirty = false;
            if (rb.Body is not { } body) continue;
            body.Position = JitterConvert.ToJ(rb.Transform.Position);
            body.Orientation = JitterConvert.ToJ(rb.Transform.Rotation);
            if (body.MotionType != MotionType.Static)
            {
                body.SetActivationState(true);
                WakePending = true;
            }
        }
        _dirtyBodies.Clear();

        // Index loop: a re-attach can queue more colliders.
        for (int i = 0; i < _dirtyColliders.Count; i++)
        {
            Collider c = _dirtyColliders[i];
            c.QueuedDirty = false;
            if (!ReferenceEquals(c.World, owner) || c.Body is not { } body) continue;
            if (!ReferenceEquals(c.Transform.Parent, c.ParentSeen))
            {
                // Re-parented: the rigid body it belongs to may have changed.
                c.ParentSeen = c.Transform.Parent;
                Detach(c);
                Attach(c);
                treeChanged = true;
            }
            else
            {
                if (c.OwnsBody && _bodies.Count == 0)
                {
                    // Nothing in the world simulates, so there is nobody to wake and no contact to drop:
                    // the static body is only placed, and its shape reinserted in the tree once, if its box
                    // moved (Jitter2's own move reinserts it for the position and again for the rotation).
                    ref RigidBodyData data = ref body.Data;
                    data.Position = JitterConvert.ToJ(c.Transform.Position);
                    data.Orientation = JitterConvert.ToJ(c.Transform.Rotation);
                    c.SyncShapes(body);
                    treeChanged |= RefreshProxies(c);
                }
                else
                {
                    if (c.OwnsBody)
                    {
                        body.Position = JitterConvert.ToJ(c.Transform.Position);
                        body.Orientation = JitterConvert.ToJ(c.Transform.Rotation);
                        // A static body moved while touching bodies wakes them at the next step.
                        if (body.Contacts.Count > 0) WakePending = true;
                    }
                    c.SyncShapes(body);
                    UpdateProxies(c);
                    treeChanged = true;
                }
            }
            if (c.IsTrigger != c.RegisteredAsTrigger)
            {
                c.RegisteredAsTrigger = c.IsTrigger;
                if (c.IsTrigger) triggers.Add(c);
                else triggers.Remove(c);
            }
        }
        _dirtyColliders.Clear();
        return treeChanged;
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
            body = world.CreateRigidBody();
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
        if (c.OwnsBody) world.Remove(body);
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

    // As Jitter2's step does for the bodies it moves: a proxy whose box still fits its node keeps its
    // place in the tree and its pairs; one that left it is reinserted with room for its next moves.
    // True when a shape left its node's box and was reinserted.
    private bool RefreshProxies(Collider c)
    {
        DynamicTree tree = world.DynamicTree;
        bool reinserted = false;
        for (int i = 0; i < c.ShapeCount; i++)
        {
            RigidBodyShape s = c.GetShape(i);
            if (s.RigidBody is null) continue;
            s.UpdateWorldBoundingBox();
            if (tree.Nodes[((IDynamicTreeProxy)s).NodePtr].ExpandedBox.Contains(s.WorldBoundingBox)) continue;
            if (s is ConvexColliderShape convex) convex.ReinsertAhead(tree);
            else tree.Update(s);
            reinserted = true;
        }
        return reinserted;
    }

    private void UpdateProxies(Collider c)
    {
        DynamicTree tree = world.DynamicTree;
        for (int i = 0; i < c.ShapeCount; i++)
        {
            var s = c.GetShape(i);
            if (s.RigidBody is not null) tree.Update(s);
        }
    }
}
