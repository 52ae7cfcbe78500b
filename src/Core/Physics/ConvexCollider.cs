using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvo.Core.Physics;

/// <summary>
/// Base of the colliders made of one convex Jitter2 shape (box, sphere, capsule). The shape is made
/// once and rewritten in place when the collider changes; a subclass says how its parameters and
/// placement set the shape's geometry.
/// </summary>
public abstract class ConvexCollider : Collider
{
    private protected ConvexCollider(ColliderShapeKind kind)
    {
        Shape = new ConvexColliderShape(this) { Kind = kind };
    }

    private protected ConvexColliderShape Shape { get; }

    private protected sealed override void FiltersChanged()
    {
        Shape.IsTrigger = IsTrigger;
        Shape.LayerBit = LayerBit;
        Shape.Attached = Attached;
    }

    public sealed override ColliderShapeKind ShapeKind => Shape.Kind;

    internal sealed override int ShapeCount => 1;

    internal sealed override RigidBodyShape GetShape(int index) =>
        index == 0 ? Shape : throw new ArgumentOutOfRangeException(nameof(index));

    internal sealed override void RemoveShapes(JBody body)
    {
        ColliderPlacement.Remove(Shape, body);
        World?.ShapesChanged();
    }
}
