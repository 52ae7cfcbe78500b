using Tarvo.Core.Designer;
using Tarvo.Core.Mathematics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvo.Core.Physics;

/// <summary>
/// A capsule: centre, radius and total height (tip to tip) in local space, standing along the local
/// axis Direction picks (0 = x, 1 = y, 2 = z). The scale along that axis scales the height; the
/// larger of the other two scales the radius.
/// </summary>
public sealed class CapsuleCollider : ConvexCollider
{
    public CapsuleCollider()
        : base(ColliderShapeKind.Capsule)
    {
    }

    [DesignerField, Geometry, Tooltip("The centre of the capsule in the object's local space.")]
    public Vec3 Center
    {
        get;
        set { field = value; MarkShapeDirty(); }
    }

    [DesignerField, Geometry(NonNegative = true), Tooltip("The radius of the capsule in the object's local space.")]
    public float Radius
    {
        get;
        set { field = value; MarkShapeDirty(); }
    } = 0.5f;

    [DesignerField, Geometry(NonNegative = true), Tooltip("The total height of the capsule, tip to tip, in the object's local space.")]
    public float Height
    {
        get;
        set { field = value; MarkShapeDirty(); }
    } = 2f;

    [DesignerField, Tooltip("The local axis the capsule stands along: 0 = x, 1 = y, 2 = z.")]
    public int Direction
    {
        get;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's direction is 0 (x), 1 (y) or 2 (z).");
            field = value;
            MarkShapeDirty();
        }
    } = 1;

    /// <summary>The centres of the two end spheres and the radius, in world space.</summary>
    public void GetWorldSegment(out Vec3 point1, out Vec3 point2, out float radius)
    {
        Vec3 s = Vec3.Abs(Transform.LossyScale);
        float axisScale = s[Direction];
        float sideScale = MathF.Max(s[(Direction + 1) % 3], s[(Direction + 2) % 3]);
        radius = MathF.Abs(Radius) * sideScale;
        float half = MathF.Max(0f, MathF.Abs(Height) * axisScale * 0.5f - radius);
        Vec3 center = Transform.TransformPoint(Center);
        Vec3 axis = Transform.Rotation.Rotate(AxisVector(Direction));
        point1 = center - axis * half;
        point2 = center + axis * half;
    }

    public override Vec3 ClosestPoint(in Vec3 worldPoint)
    {
        GetWorldSegment(out Vec3 a, out Vec3 b, out float r);
        Vec3 onAxis = Geometry.ClosestOnSegment(worldPoint, a, b);
        Vec3 d = worldPoint - onAxis;
        float len = d.Magnitude;
        return len <= r ? worldPoint : onAxis + d * (r / len);
    }

    internal override void SyncShapes(JBody body)
    {
        GetWorldSegment(out Vec3 a, out Vec3 b, out float r);
        Shape.Radius = r;
        Shape.HalfLength = (b - a).Magnitude * 0.5f;
        ColliderPlacement.Place(Shape, this, body, Center, s_axisRotations[Direction]);
    }

    // The turn from the shape's own axis (y) to each direction, made once: a moved capsule is placed every step.
    private static readonly Quat[] s_axisRotations =
        [Quat.FromToRotation(Vec3.Up, AxisVector(0)), Quat.FromToRotation(Vec3.Up, AxisVector(1)), Quat.FromToRotation(Vec3.Up, AxisVector(2))];

    private static Vec3 AxisVector(int direction) => direction switch
    {
        0 => Vec3.Right,
        2 => Vec3.Forward,
        _ => Vec3.Up,
    };
}
