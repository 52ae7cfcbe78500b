/*
 * Finds the farthest point of a box, sphere or capsule along a direction, which need not be unit
 * length.
 */
using Jitter2.LinearMath;

namespace Tarvo.Core.Physics;

/// <summary>Support functions of the primitive shapes in their own frames.</summary>
internal static class Supports
{
    public static JVector Box(in JVector direction, in JVector half) => new(
        direction.X >= 0f ? half.X : -half.X,
        direction.Y >= 0f ? half.Y : -half.Y,
        direction.Z >= 0f ? half.Z : -half.Z);

    public static JVector Sphere(in JVector direction, float radius)
    {
        float len2 = direction.LengthSquared();
        // A near-zero direction cannot be normalised, so a fixed surface point is returned.
        if (len2 < 1e-24f) return new JVector(radius, 0f, 0f);
        float s = radius / MathF.Sqrt(len2);
        return new JVector(direction.X * s, direction.Y * s, direction.Z * s);
    }

    public static JVector Capsule(in JVector direction, float radius, float halfLength)
    {
        // The sphere's point moves to the favoured segment end: radius 1, halfLength 2, straight
        // up gives Y 3.
        JVector r = Sphere(direction, radius);
        r.Y += direction.Y >= 0f ? halfLength : -halfLength;
        return r;
    }
}
