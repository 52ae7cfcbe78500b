using System.Numerics;

namespace Tarvo.Core.Mathematics;

/// <summary>Axis-aligned box as centre and extents (half sizes).</summary>
public struct Aabb : IEquatable<Aabb>
{
    public Vec3 Center;
    public Vec3 Extents;

    public Aabb(Vec3 center, Vec3 size) { Center = center; Extents = size * 0.5f; }

    public static Aabb FromCenterExtents(Vec3 center, Vec3 extents) => new() { Center = center, Extents = extents };

    public static Aabb FromMinMax(Vec3 min, Vec3 max)
    {
        Vec3 extents = (max - min) * 0.5f;
        return new Aabb { Center = min + extents, Extents = extents };
    }

    public readonly Vec3 Size => Extents * 2f;
    public readonly Vec3 Min => Center - Extents;
    public readonly Vec3 Max => Center + Extents;

    /// <summary>Grows this box to enclose another: per-axis min of the minima, max of the maxima.</summary>
    public void Encapsulate(in Aabb other)
    {
        Vec3 min = Vec3.Min(Min, other.Min);
        Vec3 max = Vec3.Max(Max, other.Max);
        Center = min + (max - min) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public void Encapsulate(in Vec3 point) => Encapsulate(FromCenterExtents(point, Vec3.Zero));

    // One SIMD compare per side; a NaN anywhere fails it, as the per-axis tests did.
    public readonly bool Contains(in Vec3 p) =>
        Vector3.GreaterThanOrEqualAll(p, Min) && Vector3.LessThanOrEqualAll(p, Max);

    public readonly bool Intersects(in Aabb o) =>
        Vector3.LessThanOrEqualAll(Min, o.Max) && Vector3.GreaterThanOrEqualAll(Max, o.Min);

    public readonly bool Equals(Aabb other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Aabb b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Aabb a, Aabb b) => a.Equals(b);
    public static bool operator !=(Aabb a, Aabb b) => !a.Equals(b);
    public override readonly string ToString() => "Center: " + Center + ", Extents: " + Extents;
}
