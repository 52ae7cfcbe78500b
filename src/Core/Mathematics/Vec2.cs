/*
 * Supplies two-component vector arithmetic, length operations, approximate comparison and text
 * output. Operators and helpers return new values, while X and Y remain writable in place.
 * Distance, Normalized and ClampMagnitude build on the length properties, and both Equals
 * overloads go through the == operator, so they share its tolerance.
 */
using System.Globalization;

namespace Tarvo.Core.Mathematics;

/// <summary>Two single-precision floats; screen positions, stick values, pointer deltas.</summary>
public struct Vec2 : IEquatable<Vec2>, IFormattable
{
    public float X;
    public float Y;

    public Vec2(float x, float y) { X = x; Y = y; }

    public static readonly Vec2 Zero = new(0f, 0f);
    public static readonly Vec2 One = new(1f, 1f);

    public readonly float Magnitude => MathF.Sqrt(X * X + Y * Y);
    public readonly float SqrMagnitude => X * X + Y * Y;

    public readonly Vec2 Normalized
    {
        get
        {
            float m = Magnitude;
            // Lengths of 1e-5 or less give zero rather than dividing by a tiny number, so callers
            // can get a result that is not unit length.
            return m > 1e-5f ? new Vec2(X / m, Y / m) : Zero;
        }
    }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator -(Vec2 a) => new(-a.X, -a.Y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);
    public static Vec2 operator *(float s, Vec2 a) => new(a.X * s, a.Y * s);
    public static Vec2 operator /(Vec2 a, float s) => new(a.X / s, a.Y / s);

    /// <summary>Same threshold as <see cref="Vec3"/>: squared difference below 1e-5 squared.</summary>
    public static bool operator ==(Vec2 a, Vec2 b) => (a - b).SqrMagnitude < 9.9999994e-11f;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    public static float Dot(Vec2 a, Vec2 b) => a.X * b.X + a.Y * b.Y;
    public static float Distance(Vec2 a, Vec2 b) => (a - b).Magnitude;

    public static Vec2 ClampMagnitude(Vec2 v, float max)
    {
        float sq = v.SqrMagnitude;
        // Comparing squares avoids a root for vectors already in range, and a zero vector leaves
        // here before the division.
        if (sq <= max * max) return v;
        float m = MathF.Sqrt(sq);
        // Dividing by the length and scaling by max keeps the direction: (6, 8) with max 5 has
        // length 10 and becomes (3, 4).
        return new Vec2(v.X / m * max, v.Y / m * max);
    }

    public readonly bool Equals(Vec2 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec2 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? provider)
    {
        provider ??= CultureInfo.InvariantCulture;
        format ??= "F2";
        return "(" + X.ToString(format, provider) + ", " + Y.ToString(format, provider) + ")";
    }
}
