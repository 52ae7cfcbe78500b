using Jitter2.LinearMath;

namespace Tarvo.Core.Physics;

/// <summary>
/// A turned box moving in a straight line against a resting one, by the separating axes: on each of
/// the fifteen axes (each box's face normals and the crossings of their edges) the boxes' shadows
/// overlap for one span of the move, and the boxes touch from the latest start of those spans to the
/// earliest end. The axis whose span starts last is the face or edge met. A climber's ledge check
/// sweeps a box every step, and this costs a fraction of conservative advancement by GJK.
/// </summary>
internal static class BoxSweep
{
    // Edge crossings this short come from nearly parallel edges; the face axes already decide those cases.
    private const float Degenerate = 1e-6f;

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
        JVector offset = centreB - centreA;
        float enter = float.NegativeInfinity, leave = float.PositiveInfinity;
        JVector entered = JVector.Zero;
        var sweep = new Spans(offset, direction, a0, a1, a2, halfA, b0, b1, b2, halfB);

        if (!sweep.Along(a0, ref enter, ref leave, ref entered)) return false;
        if (!sweep.Along(a1, ref enter, ref leave, ref entered)) return false;
        if (!sweep.Along(a2, ref enter, ref leave, ref entered)) return false;
        if (!sweep.Along(b0, ref enter, ref leave, ref entered)) return false;
        if (!sweep.Along(b1, ref enter, ref leave, ref entered)) return false;
        if (!sweep.Along(b2, ref enter, ref leave, ref entered)) return false;
        if (!sweep.Along(JVector.Cross(a0, b0), ref enter, ref leave, ref entered)) return false;
        if (!sweep.Along(JVector.Cross(a0, b1), ref enter, ref leave, ref entered)) return false;
        if (!sweep.Along(JVector.Cross(a0, b2), ref enter, ref leave, ref entered)) return false;
        if (!sweep.Along(JVector.Cross(a1, b0), ref enter, ref leave, ref entered)) return false;
        if (!sweep.Along(JVector.Cross(a1, b1), ref enter, ref leave, ref entered)) return false;
        if (!sweep.Along(JVector.Cross(a1, b2), ref enter, ref leave, ref entered)) return false;
        if (!sweep.Along(JVector.Cross(a2, b0), ref enter, ref leave, ref entered)) return false;
        if (!sweep.Along(JVector.Cross(a2, b1), ref enter, ref leave, ref entered)) return false;
        if (!sweep.Along(JVector.Cross(a2, b2), ref enter, ref leave, ref entered)) return false;

        if (leave < 0f || enter > maxDistance || !(enter <= leave)) return false;
        if (enter <= 0f) return true;

        lambda = enter;
        normal = JVector.Normalize(entered);
        // The middle of A's face, edge or corner that leads along the normal, at the touch, pressed onto B.
        JVector lead = centreA + direction * enter
            + Lead(a0, normal, halfA.X) + Lead(a1, normal, halfA.Y) + Lead(a2, normal, halfA.Z);
        JVector local = JVector.ConjugatedTransform(lead - centreB, frameB);
        local = new JVector(
            MathF.Min(MathF.Max(local.X, -halfB.X), halfB.X),
            MathF.Min(MathF.Max(local.Y, -halfB.Y), halfB.Y),
            MathF.Min(MathF.Max(local.Z, -halfB.Z), halfB.Z));
        point = centreB + JVector.Transform(local, frameB);
        return true;
    }

    private static JVector Lead(in JVector axis, in JVector normal, float half)
    {
        float along = JVector.Dot(axis, normal);
        if (MathF.Abs(along) < Flat) return JVector.Zero;
        return axis * (along > 0f ? half : -half);
    }

    /// <summary>The two boxes' shadows on one axis after another, and when during the move they overlap.</summary>
    private readonly ref struct Spans(in JVector offset, in JVector direction, in JVector a0, in JVector a1, in JVector a2, in JVector halfA,
        in JVector b0, in JVector b1, in JVector b2, in JVector halfB)
    {
        private readonly JVector _offset = offset, _direction = direction;
        private readonly JVector _a0 = a0, _a1 = a1, _a2 = a2, _halfA = halfA;
        private readonly JVector _b0 = b0, _b1 = b1, _b2 = b2, _halfB = halfB;

        /// <summary>Narrows [enter, leave] to when the shadows overlap on the axis; false when they never do.</summary>
        public bool Along(in JVector axis, ref float enter, ref float leave, ref JVector entered)
        {
            if (axis.LengthSquared() < Degenerate) return true;
            float reach = _halfA.X * MathF.Abs(JVector.Dot(_a0, axis)) + _halfA.Y * MathF.Abs(JVector.Dot(_a1, axis)) + _halfA.Z * MathF.Abs(JVector.Dot(_a2, axis))
                + _halfB.X * MathF.Abs(JVector.Dot(_b0, axis)) + _halfB.Y * MathF.Abs(JVector.Dot(_b1, axis)) + _halfB.Z * MathF.Abs(JVector.Dot(_b2, axis));
            float gap = JVector.Dot(_offset, axis);
            float closing = JVector.Dot(_direction, axis);
            if (MathF.Abs(closing) < 1e-9f) return MathF.Abs(gap) <= reach;
            float t0 = (gap - reach) / closing, t1 = (gap + reach) / closing;
            float first = MathF.Min(t0, t1), last = MathF.Max(t0, t1);
            if (first > enter)
            {
                enter = first;
                entered = closing > 0f ? axis : -axis;
            }
            if (last < leave) leave = last;
            return enter <= leave;
        }
    }
}
