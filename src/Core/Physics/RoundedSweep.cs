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
        ref RigidBodyData data = ref body.Data;
        JVector at = position;
        float gap = float.PositiveInfinity;
        for (int i = 0; i < MaxAdvances; i++)
        {
            // False when the core itself touches the shape: only possible at the start, as no advance passes the contact.
            if (!Distance(shape, core, orientation, data, at, out point, out normal, out float distance))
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
    /// The distance from the core at a position to the shape, with the closest point on the shape and the unit
    /// direction from the core towards it; false when they touch. A box is measured exactly in its own frame.
    /// </summary>
    private static bool Distance(RigidBodyShape shape, in SegmentSupport core, in JQuaternion orientation, in RigidBodyData body, in JVector at,
        out JVector point, out JVector normal, out float distance)
    {
        if (shape is not ConvexColliderShape { Kind: ColliderShapeKind.Box } box)
            return NarrowPhase.Distance(core, shape, orientation, body.Orientation, at, body.Position, out _, out point, out normal, out distance);

        box.WorldFrame(body, out JVector centre, out JQuaternion frame);
        JVector axis = JVector.Transform(new JVector(0f, core.HalfLength, 0f), orientation);
        JVector a = JVector.ConjugatedTransform(at - axis - centre, frame);
        JVector b = JVector.ConjugatedTransform(at + axis - centre, frame);
        float squared = SegmentBox.Closest(a, b, box.Half, out JVector onSegment, out JVector onBox);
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
