/*
 * Finds the point of a segment or triangle nearest to a given point, using dot products and no
 * stored state. Mesh colliders run the triangle case on their triangles in world space.
 */
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Physics;

/// <summary>Closest-point helpers for segments and triangles.</summary>
internal static class Geometry
{
    public static Vec3 ClosestOnSegment(in Vec3 p, in Vec3 a, in Vec3 b)
    {
        Vec3 ab = b - a;
        float len2 = ab.SqrMagnitude;
        if (len2 < 1e-12f) return a;
        // Clamping keeps the result on the segment: with a at 0, b at x = 2 and p at x = 3, t is 6
        // / 4 = 1.5, cut to 1, which gives b.
        float t = Math.Clamp(Vec3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The point of triangle abc nearest to p (by regions of the triangle's Voronoi diagram).</summary>
    public static Vec3 ClosestOnTriangle(in Vec3 p, in Vec3 a, in Vec3 b, in Vec3 c)
    {
        Vec3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vec3.Dot(ab, ap), d2 = Vec3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vec3 bp = p - b;
        float d3 = Vec3.Dot(ab, bp), d4 = Vec3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        // vc, vb and va are unscaled barycentric weights of c, b and a; one at or below zero puts
        // p on or past the opposite edge.
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vec3 cp = p - c;
        float d5 = Vec3.Dot(ab, cp), d6 = Vec3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
