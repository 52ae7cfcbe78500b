using Jitter2.LinearMath;

namespace Tarvo.Core.Physics;

/// <summary>
/// The closest approach of a segment (or a point) to a box, found exactly in the box's own frame. As a
/// point moves along the segment its squared distance to the box is convex, and a quadratic between the
/// places where the point crosses the planes of the box's faces, so the least of at most seven quadratics
/// is the answer. GJK finds the same points by iterating, at several times the cost, and a capsule sweep
/// against a box asks for them at every advance.
/// </summary>
internal static class SegmentBox
{
    /// <summary>
    /// The squared distance between the segment from a to b and the box of half size half centred on the
    /// origin, with the closest point on the segment and on the box. Zero when the segment touches or
    /// enters the box.
    /// </summary>
    public static float Closest(in JVector a, in JVector b, in JVector half, out JVector onSegment, out JVector onBox)
    {
        JVector d = b - a;
        // The crossings of the six face planes inside (0, 1), between 0 and 1: seven pieces at most.
        Span<float> cuts = stackalloc float[8];
        int count = 0;
        cuts[count++] = 0f;
        AddCrossings(a.X, d.X, half.X, cuts, ref count);
        AddCrossings(a.Y, d.Y, half.Y, cuts, ref count);
        AddCrossings(a.Z, d.Z, half.Z, cuts, ref count);
        cuts[count++] = 1f;
        for (int i = 2; i < count - 1; i++)
        {
            float c = cuts[i];
            int j = i - 1;
            for (; j >= 1 && cuts[j] > c; j--) cuts[j + 1] = cuts[j];
            cuts[j + 1] = c;
        }

        float bestT = 0f, best = float.PositiveInfinity;
        for (int i = 0; i + 1 < count; i++)
        {
            float t0 = cuts[i], t1 = cuts[i + 1];
            float mid = 0.5f * (t0 + t1);
            // Within a piece each axis stays below, inside or above the box, so the squared distance is
            // the sum of the outside axes' (a + d t - face)^2: least where its derivative is zero.
            float curve = 0f, slope = 0f;
            Piece(a.X, d.X, half.X, mid, ref curve, ref slope);
            Piece(a.Y, d.Y, half.Y, mid, ref curve, ref slope);
            Piece(a.Z, d.Z, half.Z, mid, ref curve, ref slope);
            float t = curve > 1e-12f ? MathF.Min(MathF.Max(-slope / curve, t0), t1) : mid;
            float dist = DistanceSquaredAt(a, d, half, t);
            if (dist < best)
            {
                best = dist;
                bestT = t;
            }
            if (best == 0f) break;
        }

        onSegment = a + d * bestT;
        onBox = Clamp(onSegment, half);
        return best;
    }

    /// <summary>
    /// Where a ray (origin, direction, not necessarily unit) first meets the box of half size half centred
    /// on the origin: the ray parameter and the outward normal of the face entered. An origin inside the
    /// box is met at once, with no normal.
    /// </summary>
    public static bool RayCast(in JVector origin, in JVector direction, in JVector half, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        float enter = 0f, leave = float.PositiveInfinity;
        int axis = -1;
        float side = 0f;
        if (!Slab(origin.X, direction.X, half.X, 0, ref enter, ref leave, ref axis, ref side)) return false;
        if (!Slab(origin.Y, direction.Y, half.Y, 1, ref enter, ref leave, ref axis, ref side)) return false;
        if (!Slab(origin.Z, direction.Z, half.Z, 2, ref enter, ref leave, ref axis, ref side)) return false;
        if (axis < 0) return true;
        lambda = enter;
        normal = axis switch
        {
            0 => new JVector(side, 0f, 0f),
            1 => new JVector(0f, side, 0f),
            _ => new JVector(0f, 0f, side),
        };
        return true;
    }

    private static bool Slab(float o, float d, float h, int index, ref float enter, ref float leave, ref int axis, ref float side)
    {
        if (d == 0f) return o >= -h && o <= h;
        float inv = 1f / d;
        float tNear = (-h - o) * inv, tFar = (h - o) * inv;
        float faceSide = -1f;
        if (tNear > tFar)
        {
            (tNear, tFar) = (tFar, tNear);
            faceSide = 1f;
        }
        if (tNear > enter)
        {
            enter = tNear;
            axis = index;
            side = faceSide;
        }
        if (tFar < leave) leave = tFar;
        return enter <= leave;
    }

    private static void AddCrossings(float a, float d, float h, Span<float> cuts, ref int count)
    {
        if (d == 0f) return;
        float inv = 1f / d;
        float lo = (-h - a) * inv, hi = (h - a) * inv;
        if (lo > 0f && lo < 1f) cuts[count++] = lo;
        if (hi > 0f && hi < 1f) cuts[count++] = hi;
    }

    private static void Piece(float a, float d, float h, float t, ref float curve, ref float slope)
    {
        float p = a + d * t;
        float face;
        if (p > h) face = h;
        else if (p < -h) face = -h;
        else return;
        curve += d * d;
        slope += d * (a - face);
    }

    private static float DistanceSquaredAt(in JVector a, in JVector d, in JVector half, float t)
    {
        JVector p = a + d * t;
        JVector gap = p - Clamp(p, half);
        return gap.LengthSquared();
    }

    private static JVector Clamp(in JVector p, in JVector half) => new(
        MathF.Min(MathF.Max(p.X, -half.X), half.X),
        MathF.Min(MathF.Max(p.Y, -half.Y), half.Y),
        MathF.Min(MathF.Max(p.Z, -half.Z), half.Z));
}
