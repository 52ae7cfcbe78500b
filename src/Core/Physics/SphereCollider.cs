/*
 * Keeps a sphere shape in step with its object: the setters only mark the shape dirty, and
 * SyncShapes later writes the world radius and placement into it. ClosestPoint works from the
 * current transform instead, so it does not wait for that sync.
 */
using Tarvo.Core.Designer;
using Tarvo.Core.Mathematics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvo.Core.Physics;

/// <summary>A sphere: centre and radius in local space; the largest axis of the lossy scale scales the radius.</summary>
public sealed class SphereCollider : ConvexCollider
{
    public SphereCollider()
        : base(ColliderShapeKind.Sphere)
    {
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

    /// <summary>The radius in world units.</summary>
    public float WorldRadius => MathF.Abs(Radius) * ColliderPlacement.MaxAbs(Transform.LossyScale);

    public override Vec3 ClosestPoint(in Vec3 worldPoint)
    {
        Vec3 center = Transform.TransformPoint(Center);
        float r = WorldRadius;
        Vec3 d = worldPoint - center;
        float len = d.Magnitude;
        // A point inside or on the sphere comes back unchanged, which also keeps a zero length out
        // of the division. With r 1 and len 4, the offset shrinks to a quarter.
        return len <= r ? worldPoint : center + d * (r / len);
    }

    internal override void SyncShapes(JBody body)
    {
        Shape.Radius = WorldRadius;
        ColliderPlacement.Place(Shape, this, body, Center, Quat.Identity);
    }
}
