using Jitter2.LinearMath;

namespace Tarvo.Core.Physics;

/// <summary>
/// A turned box moving in a straight line against a resting one, by the separating axes: on each of
/// the fifteen axes (each box's face normals and the crossings of their edges) the boxes' shadows
/// overlap for one span of the move, and the boxes touch from the latest start of those spans to the
/// earliest end. The axis whose span starts last is the face or edge met. Everything is worked out in
/// the moving box's frame, from the nine cosines between the two boxes' axes.
/// </summary>
internal static class BoxSweep
{
    // Edge crossings this short come from nearly parallel edges; the face axes already decide those cases.
    private const float Degenerate = 1e-6f;

    // Nearly parallel edges would otherwise cross in an axis that splits touching boxes.
    private const float Parallel = 1e-6f;

    // A box axis this close to square with the normal is taken as lying along the face met.
    private const float Flat = 1e-4f;

    /// <summary>
    /// Sweeps box A (centre, rotation, half size) along a unit direction for up to maxDistance against
    /// box B. True with the distance to the first touch (0 when they overlap at the start), a point of B
    /// where they touch and the unit normal of the touch from A into B.
    /// </summary>
    public static bool Sweep(in JVector centreA, in JQuaternion frameA, in JVector halfA, in JVector direction, float maxDistance,
        in JVector centreB, in JQuaternion frameB, in JVector halfB, out JVector point, out JVector normal, out float lambda)
    {
        point = normal = JVector.Zero;
        lambda = 0f;
        JVector a0 = frameA.GetBasisX(), a1 = frameA.GetBasisY(), a2 = frameA.GetBasisZ();
        JVector b0 = frameB.GetBasisX(), b1 = frameB.GetBasisY(), b2 = frameB.GetBasisZ();

        // B's axes, the centres' offset and the direction, in A's frame.
        float r00 = JVector.Dot(a0, b0), r01 = JVector.Dot(a0, b1), r02 = JVector.Dot(a0, b2);
        float r10 = JVector.Dot(a1, b0), r11 = JVector.Dot(a1, b1), r12 = JVector.Dot(a1, b2);
        float r20 = JVector.Dot(a2, b0), r21 = JVector.Dot(a2, b1), r22 = JVector.Dot(a2, b2);
        JVector d = centreB - centreA;
        float t0 = JVector.Dot(d, a0), t1 = JVector.Dot(d, a1), t2 = JVector.Dot(d, a2);
        float u0 = JVector.Dot(direction, a0), u1 = JVector.Dot(direction, a1), u2 = JVector.Dot(direction, a2);
        float q00 = MathF.Abs(r00) + Parallel, q01 = MathF.Abs(r01) + Parallel, q02 = MathF.Abs(r02) + Parallel;
        float q10 = MathF.Abs(r10) + Parallel, q11 = MathF.Abs(r11) + Parallel, q12 = MathF.Abs(r12) + Parallel;
        float q20 = MathF.Abs(r20) + Parallel, q21 = MathF.Abs(r21) + Parallel, q22 = MathF.Abs(r22) + Parallel;
        float ea0 = halfA.X, ea1 = halfA.Y, ea2 = halfA.Z, eb0 = halfB.X, eb1 = halfB.Y, eb2 = halfB.Z;

        var span = new TouchSpan();
        // A's faces.
        if (!span.Along(0, t0, ea0 + eb0 * q00 + eb1 * q01 + eb2 * q02, u0)) return false;
        if (!span.Along(1, t1, ea1 + eb0 * q10 + eb1 * q11 + eb2 * q12, u1)) return false;
        if (!span.Along(2, t2, ea2 + eb0 * q20 + eb1 * q21 + eb2 * q22, u2)) return false;
        // B's faces.
        if (!span.Along(3, t0 * r00 + t1 * r10 + t2 * r20, ea0 * q00 + ea1 * q10 + ea2 * q20 + eb0, u0 * r00 + u1 * r10 + u2 * r20)) return false;
        if (!span.Along(4, t0 * r01 + t1 * r11 + t2 * r21, ea0 * q01 + ea1 * q11 + ea2 * q21 + eb1, u0 * r01 + u1 * r11 + u2 * r21)) return false;
        if (!span.Along(5, t0 * r02 + t1 * r12 + t2 * r22, ea0 * q02 + ea1 * q12 + ea2 * q22 + eb2, u0 * r02 + u1 * r12 + u2 * r22)) return false;
        // A's edge i crossed with B's edge j: the axis (0, -r2j, r1j), (r2j, 0, -r0j) or (-r1j, r0j, 0) in A's frame.
        if (r20 * r20 + r10 * r10 > Degenerate && !span.Along(6, t2 * r10 - t1 * r20, ea1 * q20 + ea2 * q10 + eb1 * q02 + eb2 * q01, u2 * r10 - u1 * r20)) return false;
        if (r21 * r21 + r11 * r11 > Degenerate && !span.Along(7, t2 * r11 - t1 * r21, ea1 * q21 + ea2 * q11 + eb0 * q02 + eb2 * q00, u2 * r11 - u1 * r21)) return false;
        if (r22 * r22 + r12 * r12 > Degenerate && !span.Along(8, t2 * r12 - t1 * r22, ea1 * q22 + ea2 * q12 + eb0 * q01 + eb1 * q00, u2 * r12 - u1 * r22)) return false;
        if (r20 * r20 + r00 * r00 > Degenerate && !span.Along(9, t0 * r20 - t2 * r00, ea0 * q20 + ea2 * q00 + eb1 * q12 + eb2 * q11, u0 * r20 - u2 * r00)) return false;
        if (r21 * r21 + r01 * r01 > Degenerate && !span.Along(10, t0 * r21 - t2 * r01, ea0 * q21 + ea2 * q01 + eb0 * q12 + eb2 * q10, u0 * r21 - u2 * r01)) return false;
        if (r22 * r22 + r02 * r02 > Degenerate && !span.Along(11, t0 * r22 - t2 * r02, ea0 * q22 + ea2 * q02 + eb0 * q11 + eb1 * q10, u0 * r22 - u2 * r02)) return false;
        if (r10 * r10 + r00 * r00 > Degenerate && !span.Along(12, t1 * r00 - t0 * r10, ea0 * q10 + ea1 * q00 + eb1 * q22 + eb2 * q21, u1 * r00 - u0 * r10)) return false;
        if (r11 * r11 + r01 * r01 > Degenerate && !span.Along(13, t1 * r01 - t0 * r11, ea0 * q11 + ea1 * q01 + eb0 * q22 + eb2 * q20, u1 * r01 - u0 * r11)) return false;
        if (r12 * r12 + r02 * r02 > Degenerate && !span.Along(14, t1 * r02 - t0 * r12, ea0 * q12 + ea1 * q02 + eb0 * q21 + eb1 * q20, u1 * r02 - u0 * r12)) return false;

        if (span.Leave < 0f || span.Enter > maxDistance || !(span.Enter <= span.Leave)) return false;
        if (span.Enter <= 0f) return true;

        lambda = span.Enter;
        JVector axis = span.Axis switch
        {
            0 => a0, 1 => a1, 2 => a2, 3 => b0, 4 => b1, 5 => b2,
            6 => JVector.Cross(a0, b0), 7 => JVector.Cross(a0, b1), 8 => JVector.Cross(a0, b2),
            9 => JVector.Cross(a1, b0), 10 => JVector.Cross(a1, b1), 11 => JVector.Cross(a1, b2),
            12 => JVector.Cross(a2, b0), 13 => JVector.Cross(a2, b1), _ => JVector.Cross(a2, b2),
        };
        normal = JVector.Normalize(span.Closing > 0f ? axis : -axis);
        // The middle of A's face, edge or corner that leads along the normal, at the touch, pressed onto B.
        JVector lead = centreA + direction * lambda + Lead(a0, normal, ea0) + Lead(a1, normal, ea1) + Lead(a2, normal, ea2);
        JVector local = JVector.ConjugatedTransform(lead - centreB, frameB);
        local = new JVector(
            MathF.Min(MathF.Max(local.X, -eb0), eb0),
            MathF.Min(MathF.Max(local.Y, -eb1), eb1),
            MathF.Min(MathF.Max(local.Z, -eb2), eb2));
        point = centreB + JVector.Transform(local, frameB);
        return true;
    }

    private static JVector Lead(in JVector axis, in JVector normal, float half)
    {
        float along = JVector.Dot(axis, normal);
        if (MathF.Abs(along) < Flat) return JVector.Zero;
        return axis * (along > 0f ? half : -half);
    }

    /// <summary>When during the move the shadows overlap on every axis so far, and the axis whose overlap starts last.</summary>
    private struct TouchSpan()
    {
        public float Enter = float.NegativeInfinity;
        public float Leave = float.PositiveInfinity;
        public int Axis = -1;
        public float Closing;

        /// <summary>
        /// Narrows the span to when the shadows overlap on an axis, given the centres' distance along it, the
        /// two shadows' half widths together and the move's speed along it; false when they never overlap.
        /// </summary>
        public bool Along(int axis, float gap, float reach, float closing)
        {
            if (MathF.Abs(closing) < 1e-9f) return MathF.Abs(gap) <= reach;
            float inverse = 1f / closing;
            float a = (gap - reach) * inverse, b = (gap + reach) * inverse;
            float first = MathF.Min(a, b), last = MathF.Max(a, b);
            if (first > Enter)
            {
                Enter = first;
                Axis = axis;
                Closing = closing;
            }
            if (last < Leave) Leave = last;
            return Enter <= Leave;
        }
    }
}
