using Tarvo.Core.Designer;
using Tarvo.Core.Mathematics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvo.Core.Physics;

/// <summary>A sphere: centre and radius in local space; the largest axis of the lossy scale scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    private readonly ConvexColliderShape _shape;

    public SphereCollider()
    {
        _shape = new ConvexColliderShape(this) { Kind = ColliderShapeKind.Sphere };
    }

    [DesignerField, Geometry, Tooltip("The centre of the sphere in the object's local space.")]
    public Vec3 Center
    {
        get;
        set { field = value; MarkShapeDirty(); }
    }

    [DesignerField, Geometry(NonNegative = true), Tooltip("The radius of the sphere in the object's local space.")]
    public float Radius
    {
        get;
        set { field = value; MarkShapeDirty(); }
    } = 0.5f;

    public override ColliderShapeKind ShapeKind => ColliderShapeKind.Sphere;

    /// <summary>The radius in world units.</summary>
    public float WorldRadius => MathF.Abs(Radius) * ColliderPlacement.MaxAbs(Transform.LossyScale);

    public override Vec3 ClosestPoint(in Vec3 worldPoint)
    {
        Vec3 center = Transform.TransformPoint(Center);
        float r = WorldRadius;
        Vec3 d = worldPoint - center;
        float len = d.Magnitude;
        return len <= r ? worldPoint : center + d * (r / len);
    }

    internal override int ShapeCount => 1;

    internal override Jitter2.Collision.Shapes.RigidBodyShape GetShape(int index) =>
        index == 0 ? _shape : throw new ArgumentOutOfRangeException(nameof(index));

    internal override void SyncShapes(JBody body)
    {
        _shape.Radius = WorldRadius;
        ColliderPlacement.Place(_shape, this, body, Center, Quat.Identity);
    }

    internal override void RemoveShapes(JBody body) => ColliderPlacement.Remove(_shape, body);
}
