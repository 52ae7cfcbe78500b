using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tarvo.Core.Physics;

/// <summary>
/// The Jitter2 shape of a box, sphere or capsule collider, placed in its body's frame by an offset
/// and a rotation. Its geometry is rewritten in place when the collider changes, so moving a
/// collider never allocates.
/// </summary>
internal sealed class ConvexColliderShape(Collider owner) : RigidBodyShape
{
    public readonly Collider Owner = owner;
    public ColliderShapeKind Kind;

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
}
