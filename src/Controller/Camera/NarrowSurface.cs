using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Controller.Camera;

/// <summary>
/// Tells a beam from a floor: a box whose top is narrower than <see cref="MaxWidth"/> one way and clearly
/// longer the other. Only boxes count; the tower's beams, planks and stones are all boxes.
/// </summary>
public static class NarrowSurface
{
    /// <summary>Widest top, metres, that still counts as a beam.</summary>
    public const float MaxWidth = 0.6f;

    /// <summary>How many times its width a beam is at least long, so a small stepping stone is not one.</summary>
    public const float MinLengthRatio = 2.5f;

    /// <summary>The beam's long axis, level and of unit length, when <paramref name="ground"/> is a narrow box.</summary>
    public static bool TryGetAxis(Collider? ground, out Vec3 axis)
    {
        axis = Vec3.Zero;
        if (ground is not BoxCollider box || box.IsDestroyed) return false;
        Vec3 size = box.Size;
        // The box's two level-most sides, scaled into the world.
        Vec3 a = Vec3.ProjectOnPlane(box.Transform.TransformVector(new Vec3(size.X, 0f, 0f)), Vec3.Up);
        Vec3 b = Vec3.ProjectOnPlane(box.Transform.TransformVector(new Vec3(0f, 0f, size.Z)), Vec3.Up);
        Vec3 c = Vec3.ProjectOnPlane(box.Transform.TransformVector(new Vec3(0f, size.Y, 0f)), Vec3.Up);
        // A box lying on its side has its Y side level instead: keep the two longest level sides.
        if (c.SqrMagnitude > a.SqrMagnitude && a.SqrMagnitude <= b.SqrMagnitude) a = c;
        else if (c.SqrMagnitude > b.SqrMagnitude && b.SqrMagnitude < a.SqrMagnitude) b = c;
        float la = a.Magnitude, lb = b.Magnitude;
        float width = MathF.Min(la, lb), length = MathF.Max(la, lb);
        if (width <= 1e-4f || width >= MaxWidth || length < width * MinLengthRatio) return false;
        axis = (la > lb ? a : b) / length;
        return true;
    }
}
