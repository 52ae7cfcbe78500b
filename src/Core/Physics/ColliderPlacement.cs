using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Tarvo.Core.Mathematics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvo.Core.Physics;

/// <summary>Puts a primitive collider's shape into its body's frame and onto the body.</summary>
internal static class ColliderPlacement
{
    /// <param name="center">The shape centre in the collider's local space.</param>
    /// <param name="axisRotation">Extra rotation of the shape inside the collider's space (a capsule's axis).</param>
    public static void Place(ConvexColliderShape shape, Collider collider, JBody body, in Vec3 center, in Quat axisRotation)
    {
        Quat bodyRotation = JitterConvert.ToQuat(body.Orientation);
        Vec3 bodyPosition = JitterConvert.ToVec(body.Position);
        Vec3 worldCenter = collider.Transform.TransformPoint(center);
        Quat inverse = bodyRotation.Inverse;
        shape.Offset = JitterConvert.ToJ(inverse.Rotate(worldCenter - bodyPosition));
        shape.Rotation = JitterConvert.ToJ((inverse * collider.Transform.Rotation * axisRotation).Normalized);
        if (!IsFinite(shape))
        {
            // One NaN bound makes the tree walk skip the node holding it, and with it every collider
            // below: the shape stays out of the tree until its numbers are sane again.
            Remove(shape, body);
            shape.SetResting(false, body);
            collider.World?.ShapesChanged();
            collider.ReportNonFiniteGeometry();
            return;
        }
        if (!ReferenceEquals(shape.RigidBody, body))
        {
            if (shape.RigidBody is { } old) old.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            collider.World?.ShapesChanged();
        }
        // A body the collider owns is static and moved by its sync alone, which places the shape again.
        shape.SetResting(collider.OwnsBody && body.MotionType == MotionType.Static, body);
    }

    private static bool IsFinite(ConvexColliderShape s) =>
        IsFinite(s.Offset) && IsFinite(s.Half) && float.IsFinite(s.Radius) && float.IsFinite(s.HalfLength)
        && float.IsFinite(s.Rotation.X) && float.IsFinite(s.Rotation.Y) && float.IsFinite(s.Rotation.Z) && float.IsFinite(s.Rotation.W);

    public static bool IsFinite(in Jitter2.LinearMath.JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static void Remove(RigidBodyShape shape, JBody body)
    {
        if (ReferenceEquals(shape.RigidBody, body)) body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Largest absolute component of a scale, for shapes that can only scale uniformly.</summary>
    public static float MaxAbs(in Vec3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
