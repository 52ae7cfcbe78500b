/*
 * Keeps a box as a centre and half sizes, and works out Min and Max from them on each read.
 * Growing goes through the corners: Encapsulate takes the outer corners of both boxes and turns
 * them back into centre and extents. Contains and Intersects compare corners too, and count
 * touching faces as a hit.
 */
namespace Tarvo.Core.Mathematics;

/// <summary>Axis-aligned box as centre and extents (half sizes).</summary>
public struct Aabb : IEquatable<Aabb>
{
    public Vec3 Center;
    public Vec3 Extents;

    /// <summary>
    /// Takes the full size and halves it, so a size of 4 is stored as 2; FromCenterExtents takes
    /// half sizes as they are.
    /// </summary>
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

    /// <summary>
    /// The point counts as a box of zero size. A default box is itself the point at the origin, so
    /// growing one encloses the origin too.
    /// </summary>
    public void Encapsulate(in Vec3 point) => Encapsulate(FromCenterExtents(point, Vec3.Zero));

    public readonly bool Contains(in Vec3 p)
    {
        Vec3 min = Min, max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    public readonly bool Intersects(in Aabb o)
    {
        Vec3 a0 = Min, a1 = Max, b0 = o.Min, b1 = o.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    public readonly bool Equals(Aabb other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Aabb b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Aabb a, Aabb b) => a.Equals(b);
    public static bool operator !=(Aabb a, Aabb b) => !a.Equals(b);
    public override readonly string ToString() => "Center: " + Center + ", Extents: " + Extents;
}
