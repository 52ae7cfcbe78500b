using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tarvo.Core.Physics;

/// <summary>
/// The Jitter2 shape of a box, sphere or capsule collider, placed in its body's frame by an offset
/// and a rotation. Its geometry is rewritten in place when the collider changes, so moving a
/// collider never allocates.
/// </summary>
internal sealed class ConvexColliderShape(Collider owner) : RigidBodyShape, IUpdatableBoundingBox
{
    /// <summary>How many moves like the last one a reinserted box makes room for ahead of the shape.</summary>
    private const float MovesAhead = 4f;

    /// <summary>The most room ahead on any side, so a jump across the world does not leave a huge box behind.</summary>
    private const float MaxRoomAhead = 1f;

    private JBoundingBox _placed;
    private JBoundingBox _roomy;
    private bool _hasPlaced;
    private bool _placingRoomy;

    public readonly Collider Owner = owner;
    public ColliderShapeKind Kind;

    // The collider's trigger flag, layer bit and rigid body, kept here as well: a cast that meets the
    // shape filters it and reports it without reading its collider, one more object far away in a large world.
    public bool IsTrigger;
    public int LayerBit;
    public RigidBody? Attached;

    /// <summary>Box half extents in the shape's own frame.</summary>
    public JVector Half;

    /// <summary>Sphere or capsule radius.</summary>
    public float Radius;

    /// <summary>Half the distance between a capsule's end-sphere centres (along the shape's Y).</summary>
    public float HalfLength;

    /// <summary>The shape's centre in the body frame.</summary>
    public JVector Offset;

    /// <summary>The shape's rotation in the body frame.</summary>
    public JQuaternion Rotation = JQuaternion.Identity;

    public override void SupportMap(in JVector direction, out JVector result)
    {
        JVector local = JVector.ConjugatedTransform(direction, Rotation);
        JVector s = Kind switch
        {
            ColliderShapeKind.Box => Supports.Box(local, Half),
            ColliderShapeKind.Sphere => Supports.Sphere(local, Radius),
            _ => Supports.Capsule(local, Radius, HalfLength),
        };
        result = Offset + JVector.Transform(s, Rotation);
    }

    public override void GetCenter(out JVector point) => point = Offset;

    /// <summary>The shape's centre and rotation in the world, given its body's pose.</summary>
    public void WorldFrame(in RigidBodyData body, out JVector centre, out JQuaternion frame)
    {
        frame = JQuaternion.Multiply(body.Orientation, Rotation);
        centre = body.Position + JVector.Transform(Offset, body.Orientation);
    }

    // The world frame of a shape on a static body of its own collider, which only that collider's sync
    // ever moves (and places the shape again after): a cast reads it here, not through the body and its
    // pose, two more reads from far apart in a large world.
    private JVector _restingCentre;
    private JQuaternion _restingFrame = JQuaternion.Identity;

    /// <summary>True while the shape's world frame is kept on the shape (it sits on its collider's own static body).</summary>
    public bool Resting { get; private set; }

    /// <summary>Keeps the world frame for a shape that its collider's static body holds still; forgets it for any other.</summary>
    public void SetResting(bool resting, Jitter2.Dynamics.RigidBody body)
    {
        Resting = resting;
        if (resting) WorldFrame(body.Data, out _restingCentre, out _restingFrame);
    }

    /// <summary>The shape's centre and rotation in the world, kept or from its body's pose.</summary>
    public void WorldFrame(Jitter2.Dynamics.RigidBody body, out JVector centre, out JQuaternion frame)
    {
        if (Resting)
        {
            centre = _restingCentre;
            frame = _restingFrame;
        }
        else WorldFrame(body.Data, out centre, out frame);
    }

    /// <summary>A box is met by the slab test; the rounded shapes keep Jitter2's general cast.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (Kind != ColliderShapeKind.Box) return base.LocalRayCast(origin, direction, out normal, out lambda);
        JVector localOrigin = JVector.ConjugatedTransform(origin - Offset, Rotation);
        JVector localDirection = JVector.ConjugatedTransform(direction, Rotation);
        bool hit = SegmentBox.RayCast(localOrigin, localDirection, Half, out JVector localNormal, out lambda);
        normal = JVector.Transform(localNormal, Rotation);
        return hit;
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        JQuaternion total = JQuaternion.Multiply(orientation, Rotation);
        JVector center = position + JVector.Transform(Offset, orientation);
        JVector ext;
        switch (Kind)
        {
            case ColliderShapeKind.Box:
                ext = JVector.Abs(total.GetBasisX()) * Half.X + JVector.Abs(total.GetBasisY()) * Half.Y + JVector.Abs(total.GetBasisZ()) * Half.Z;
                break;
            case ColliderShapeKind.Sphere:
                ext = new JVector(Radius, Radius, Radius);
                break;
            default:
                ext = JVector.Abs(total.GetBasisY()) * HalfLength + new JVector(Radius, Radius, Radius);
                break;
        }
        box = new JBoundingBox(center - ext, center + ext);
    }

    /// <summary>
    /// Reinserts the shape in the tree for a box that left its node, with room ahead on the sides it moved
    /// towards since it was last placed. A collider that code moves every step (the character's capsule, a
    /// turning plank) would otherwise leave its node's small margin, and be reinserted, at nearly every step.
    /// The room only widens the tree's node: the shape keeps its exact box, which every test uses.
    /// </summary>
    internal void ReinsertAhead(DynamicTree tree)
    {
        JBoundingBox exact = WorldBoundingBox;
        _roomy = _hasPlaced ? WithRoomAhead(_placed, exact) : exact;
        _placingRoomy = true;
        try
        {
            tree.Update(this);
        }
        finally
        {
            _placingRoomy = false;
            WorldBoundingBox = exact;
        }
        _placed = exact;
        _hasPlaced = true;
    }

    // The tree takes the box to place through this interface: while reinserting ahead it gets the roomy one.
    void IUpdatableBoundingBox.UpdateWorldBoundingBox(float dt)
    {
        if (_placingRoomy) WorldBoundingBox = _roomy;
        else UpdateWorldBoundingBox(dt);
    }

    private static JBoundingBox WithRoomAhead(in JBoundingBox before, in JBoundingBox now)
    {
        JVector min = now.Min, max = now.Max;
        min.X -= Room(before.Min.X - now.Min.X);
        min.Y -= Room(before.Min.Y - now.Min.Y);
        min.Z -= Room(before.Min.Z - now.Min.Z);
        max.X += Room(now.Max.X - before.Max.X);
        max.Y += Room(now.Max.Y - before.Max.Y);
        max.Z += Room(now.Max.Z - before.Max.Z);
        return new JBoundingBox(min, max);

        // NaN (a shape left out of physics) gives no room.
        static float Room(float moved) => moved > 0f ? MathF.Min(moved * MovesAhead, MaxRoomAhead) : 0f;
    }
}
