using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tarvo.Core.Physics;

/// <summary>
/// Sweeps a sphere or capsule against a shape by advancing its core (a point or a segment) until the
/// core comes within the radius of the shape. Between a segment and a box, GJK finds the exact distance
/// in a few iterations, and each advance by the gap over the closing speed along the separating
/// direction never passes the contact (the distance along a straight move is convex), so a flat face is
/// reached in one or two advances. Sweeping the rounded shape itself converges slowly on its curved
/// ends, and it was most of what a cast cost.
/// </summary>
internal static class RoundedSweep
{
    /// <summary>How close to the radius counts as touching.</summary>
    private const float Tolerance = 1e-4f;

    private const int MaxAdvances = 32;

    private const float NearMiss = 1e-3f;

    /// <summary>
    /// Sweeps the rounded core (orientation, start centre, radius) along a unit direction for up to maxDistance.
    /// True with the distance travelled to the first touch, the point touched on the shape and the normal
    /// from the swept shape into the hit one; distance 0 when the shapes overlap at the start.
    /// </summary>
    public static bool Sweep(RigidBodyShape shape, in SegmentSupport core, in JQuaternion orientation, in JVector position, float radius,
        in JVector direction, float maxDistance, out JVector point, out JVector normal, out float lambda)
    {
        point = normal = JVector.Zero;
        lambda = 0f;
        if (shape.RigidBody is not { } body) return false;
        // A box's frame and the core's axis stay put while the core advances: worked out once. A still
        // box's frame is kept on its shape, and its body's pose is not read at all.
        var box = shape as ConvexColliderShape;
        if (box is { Kind: not ColliderShapeKind.Box }) box = null;
        JVector centre = JVector.Zero, axis = JVector.Zero;
        JQuaternion frame = JQuaternion.Identity;
        if (box is not null)
        {
            box.WorldFrame(body, out centre, out frame);
            axis = JVector.Transform(new JVector(0f, core.HalfLength, 0f), orientation);
        }
        JVector at = position;
        float gap = float.PositiveInfinity;
        for (int i = 0; i < MaxAdvances; i++)
        {
            // False when the core itself touches the shape: only possible at the start, as no advance passes the contact.
            bool apart = box is not null
                ? BoxDistance(box.Half, centre, frame, axis, at, out point, out normal, out float distance)
                : NarrowPhase.Distance(core, shape, orientation, body.Data.Orientation, at, body.Data.Position, out _, out point, out normal, out distance);
            if (!apart)
            {
                normal = JVector.Zero;
                return true;
            }
            gap = distance - radius;
            // Touching at the start counts as overlapping, as in Jitter2's own sweep: callers tell a real overlap from a touch.
            if (gap <= Tolerance && lambda == 0f)
            {
                normal = JVector.Zero;
                return true;
            }
            float closing = JVector.Dot(direction, normal);
            // Moving away from or along the shape: it is never met.
            if (closing <= 1e-6f) return false;
            lambda += MathF.Max(0f, gap) / closing;
            if (lambda > maxDistance) return false;
            if (gap <= Tolerance) return true;
            at = position + direction * lambda;
        }
        // Still creeping along after every advance: a graze that closes to within a millimetre counts as a
        // touch here; any wider gap is a near miss whose closest approach the advances were nearing.
        return gap <= NearMiss;
    }

    /// <summary>
    /// The distance from the core (centred at a position, reaching axis either way) to a box of half size
    /// half (centre, frame), with the closest point on the box and the unit direction from the core towards
    /// it; false when they touch. Measured exactly in the box's own frame.
    /// </summary>
    private static bool BoxDistance(in JVector half, in JVector centre, in JQuaternion frame, in JVector axis, in JVector at,
        out JVector point, out JVector normal, out float distance)
    {
        JVector a = JVector.ConjugatedTransform(at - axis - centre, frame);
        JVector b = JVector.ConjugatedTransform(at + axis - centre, frame);
        float squared = SegmentBox.Closest(a, b, half, out JVector onSegment, out JVector onBox);
        distance = MathF.Sqrt(squared);
        point = centre + JVector.Transform(onBox, frame);
        if (!(distance > 1e-6f))
        {
            normal = JVector.Zero;
            return false;
        }
        normal = JVector.Transform((onBox - onSegment) * (1f / distance), frame);
        return true;
    }
}
