using Jitter2.LinearMath;

namespace Tarvo.Core.Physics;

/// <summary>
/// Whether two turned boxes overlap, by the separating axis test: they are apart exactly when their
/// shadows on one of fifteen axes (each box's three face normals and the nine crossings of an edge of
/// one with an edge of the other) do not meet. Touching counts as overlapping. A trigger checks the
/// boxes inside it every step, and this costs a fraction of a GJK run.
/// </summary>
internal static class BoxOverlap
{
    // Edges that are nearly parallel cross in a near-zero axis; the slack keeps that from splitting them.
    private const float Parallel = 1e-6f;

    public static bool Overlaps(in JVector centreA, in JQuaternion frameA, in JVector halfA, in JVector centreB, in JQuaternion frameB, in JVector halfB)
    {
        JVector a0 = frameA.GetBasisX(), a1 = frameA.GetBasisY(), a2 = frameA.GetBasisZ();
        JVector b0 = frameB.GetBasisX(), b1 = frameB.GetBasisY(), b2 = frameB.GetBasisZ();
        float ea0 = halfA.X, ea1 = halfA.Y, ea2 = halfA.Z;
        float eb0 = halfB.X, eb1 = halfB.Y, eb2 = halfB.Z;

        // B's axes in A's frame, and the centres' offset in A's frame.
        float r00 = JVector.Dot(a0, b0), r01 = JVector.Dot(a0, b1), r02 = JVector.Dot(a0, b2);
        float r10 = JVector.Dot(a1, b0), r11 = JVector.Dot(a1, b1), r12 = JVector.Dot(a1, b2);
        float r20 = JVector.Dot(a2, b0), r21 = JVector.Dot(a2, b1), r22 = JVector.Dot(a2, b2);
        JVector d = centreB - centreA;
        float t0 = JVector.Dot(d, a0), t1 = JVector.Dot(d, a1), t2 = JVector.Dot(d, a2);

        float q00 = MathF.Abs(r00) + Parallel, q01 = MathF.Abs(r01) + Parallel, q02 = MathF.Abs(r02) + Parallel;
        float q10 = MathF.Abs(r10) + Parallel, q11 = MathF.Abs(r11) + Parallel, q12 = MathF.Abs(r12) + Parallel;
        float q20 = MathF.Abs(r20) + Parallel, q21 = MathF.Abs(r21) + Parallel, q22 = MathF.Abs(r22) + Parallel;

        // A's face normals.
        if (MathF.Abs(t0) > ea0 + eb0 * q00 + eb1 * q01 + eb2 * q02) return false;
        if (MathF.Abs(t1) > ea1 + eb0 * q10 + eb1 * q11 + eb2 * q12) return false;
        if (MathF.Abs(t2) > ea2 + eb0 * q20 + eb1 * q21 + eb2 * q22) return false;

        // B's face normals.
        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > ea0 * q00 + ea1 * q10 + ea2 * q20 + eb0) return false;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > ea0 * q01 + ea1 * q11 + ea2 * q21 + eb1) return false;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > ea0 * q02 + ea1 * q12 + ea2 * q22 + eb2) return false;

        // An edge of A crossed with an edge of B.
        if (MathF.Abs(t2 * r10 - t1 * r20) > ea1 * q20 + ea2 * q10 + eb1 * q02 + eb2 * q01) return false;
        if (MathF.Abs(t2 * r11 - t1 * r21) > ea1 * q21 + ea2 * q11 + eb0 * q02 + eb2 * q00) return false;
        if (MathF.Abs(t2 * r12 - t1 * r22) > ea1 * q22 + ea2 * q12 + eb0 * q01 + eb1 * q00) return false;
        if (MathF.Abs(t0 * r20 - t2 * r00) > ea0 * q20 + ea2 * q00 + eb1 * q12 + eb2 * q11) return false;
        if (MathF.Abs(t0 * r21 - t2 * r01) > ea0 * q21 + ea2 * q01 + eb0 * q12 + eb2 * q10) return false;
        if (MathF.Abs(t0 * r22 - t2 * r02) > ea0 * q22 + ea2 * q02 + eb0 * q11 + eb1 * q10) return false;
        if (MathF.Abs(t1 * r00 - t0 * r10) > ea0 * q10 + ea1 * q00 + eb1 * q22 + eb2 * q21) return false;
        if (MathF.Abs(t1 * r01 - t0 * r11) > ea0 * q11 + ea1 * q01 + eb0 * q22 + eb2 * q20) return false;
        if (MathF.Abs(t1 * r02 - t0 * r12) > ea0 * q12 + ea1 * q02 + eb0 * q21 + eb1 * q20) return false;
        return true;
    }
}
