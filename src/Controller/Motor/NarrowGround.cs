using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Controller.Motor;

/// <summary>
/// Tells a beam from a floor: the box a character stands on is narrow when its horizontal side that
/// lies most across the motion is shorter than a width. Only boxes answer; other shapes never count
/// as narrow (the ledge stop still guards their edges).
/// </summary>
internal static class NarrowGround
{
    /// <summary>The unit horizontal direction across the box under the motion, when the box is narrower than width that way.</summary>
    public static bool TryAcross(Collider? ground, in Vec3 up, in Vec3 direction, float width, out Vec3 across)
    {
        across = default;
        if (ground is not BoxCollider box || box.IsDestroyed || !(width > 0f)) return false;
        Quat rotation = box.Transform.Rotation;
        Vec3 scale = Vec3.Abs(box.Transform.LossyScale);
        Vec3 size = Vec3.Abs(box.Size);
        Span<Vec3> axes = [rotation.Rotate(Vec3.Right), rotation.Rotate(Vec3.Up), rotation.Rotate(Vec3.Forward)];
        Span<float> extents = [size.X * scale.X, size.Y * scale.Y, size.Z * scale.Z];
        int top = 0;
        for (int i = 1; i < 3; i++)
            if (MathF.Abs(Vec3.Dot(axes[i], up)) > MathF.Abs(Vec3.Dot(axes[top], up))) top = i;
        int a = top == 0 ? 1 : 0, b = top == 2 ? 1 : 2;
        // The side most across the motion is the one least along it.
        int side = MathF.Abs(Vec3.Dot(axes[a], direction)) <= MathF.Abs(Vec3.Dot(axes[b], direction)) ? a : b;
        if (extents[side] >= width) return false;
        Vec3 flat = Vec3.ProjectOnPlane(axes[side], up);
        if (flat.SqrMagnitude < 1e-6f) return false;
        across = flat.Normalized;
        return true;
    }
}
