/*
 * Wraps a Vector2 so that arithmetic, lengths and dot products run on the System.Numerics type,
 * with implicit conversions both ways. Equality is approximate and takes its threshold from Vec3,
 * so changing that constant changes both types. Operators return new values; only the X and Y
 * setters alter a vector in place.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvo.Core.Mathematics;

/// <summary>Two single-precision floats; screen positions, stick values, pointer deltas. Holds a <see cref="Vector2"/>.</summary>
public struct Vec2 : IEquatable<Vec2>, IFormattable
{
    private Vector2 _v;

    public Vec2(float x, float y) { _v = new Vector2(x, y); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vec2(Vector2 v) { _v = v; }

    public float X { readonly get => _v.X; set => _v.X = value; }
    public float Y { readonly get => _v.Y; set => _v.Y = value; }

    public static readonly Vec2 Zero = new(0f, 0f);
    public static readonly Vec2 One = new(1f, 1f);

    public readonly float Magnitude => _v.Length();
    /// <summary>
    /// Needs no square root, so it suits comparing lengths; compare it with a squared limit.
    /// </summary>
    public readonly float SqrMagnitude => _v.LengthSquared();

    public readonly Vec2 Normalized
    {
        get
        {
            float m = _v.Length();
            // A length of 1e-5 or less gives zero, which avoids dividing by zero or blowing up
            // noise into a direction.
            return m > 1e-5f ? new Vec2(_v / m) : default;
        }
    }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a._v + b._v);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a._v - b._v);
    public static Vec2 operator -(Vec2 a) => new(-a._v);
    public static Vec2 operator *(Vec2 a, float s) => new(a._v * s);
    public static Vec2 operator *(float s, Vec2 a) => new(a._v * s);
    public static Vec2 operator /(Vec2 a, float s) => new(a._v / s);

    /// <summary>Same threshold as <see cref="Vec3"/>: squared difference below 1e-5 squared.</summary>
    public static bool operator ==(Vec2 a, Vec2 b) => (a._v - b._v).LengthSquared() < Vec3.EqualityThresholdSquared;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    public static implicit operator Vector2(Vec2 v) => v._v;
    public static implicit operator Vec2(Vector2 v) => new(v);

    public static float Dot(Vec2 a, Vec2 b) => Vector2.Dot(a._v, b._v);
    public static float Distance(Vec2 a, Vec2 b) => Vector2.Distance(a._v, b._v);

    public static Vec2 ClampMagnitude(Vec2 v, float max)
    {
        float sq = v._v.LengthSquared();
        // Comparing squares spares short vectors the root, and a zero vector returns here, before
        // the division. With max 2, (3, 4) has 25 > 4, so it is divided by 5 and scaled to (1.2,
        // 1.6).
        if (sq <= max * max) return v;
        float m = MathF.Sqrt(sq);
        return new Vec2(v._v / m * max);
    }

    /// <summary>
    /// Goes through ==, so it shares the tolerance.
    /// </summary>
    public readonly bool Equals(Vec2 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec2 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(_v.X, _v.Y);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? provider)
    {
        // Without a provider the decimal mark stays a point whatever the machine's culture: (1.5,
        // -2) prints as (1.50, -2.00).
        provider ??= CultureInfo.InvariantCulture;
        format ??= "F2";
        return "(" + _v.X.ToString(format, provider) + ", " + _v.Y.ToString(format, provider) + ")";
    }
}
