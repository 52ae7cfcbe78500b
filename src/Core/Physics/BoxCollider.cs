using Tarvo.Core.Designer;
using Tarvo.Core.Mathematics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvo.Core.Physics;

/// <summary>An oriented box: centre and size in the collider's local space; the transform's rotation and lossy scale apply.</summary>
public sealed class BoxCollider : ConvexCollider
{
    public BoxCollider()
        : base(ColliderShapeKind.Box)
    {
    }

    [DesignerField, Geometry, Tooltip("The centre of the box in the object's local space.")]
    public Vec3 Center
    {
        get;
        set { field = value; MarkShapeDirty(); }
    }

    [DesignerField, Geometry(NonNegative = true), Tooltip("The size of the box in the object's local space.")]
    public Vec3 Size
    {
        get;
        set { field = value; MarkShapeDirty(); }
    } = Vec3.One;

    public override Vec3 ClosestPoint(in Vec3 worldPoint)
    {
        // Clamping in local space is exact for rotation and axis scale (no skew).
        Vec3 local = Transform.InverseTransformPoint(worldPoint);
        Vec3 half = Vec3.Abs(Size) * 0.5f;
        Vec3 min = Center - half, max = Center + half;
        Vec3 clamped = new(Math.Clamp(local.X, min.X, max.X), Math.Clamp(local.Y, min.Y, max.Y), Math.Clamp(local.Z, min.Z, max.Z));
        return clamped == local ? worldPoint : Transform.TransformPoint(clamped);
    }

    internal override void SyncShapes(JBody body)
    {
        Vec3 scale = Vec3.Abs(Transform.LossyScale);
        Shape.Half = JitterConvert.ToJ(Vec3.Scale(Vec3.Abs(Size) * 0.5f, scale));
        ColliderPlacement.Place(Shape, this, body, Center, Quat.Identity);
    }
}
