/*
 * Supplies three-component vector arithmetic, products, interpolation, projection, angles and
 * limited steps, plus conversion to and from System.Numerics. Most operations are static and
 * return new values; the public fields and the indexer setter change a vector in place.
 * Length-based helpers compare squared lengths or test for tiny ones before dividing, so
 * degenerate input takes a defined branch. Both Equals overloads go through the == operator and
 * share its tolerance.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tarvo.Core.Mathematics;

/// <summary>
/// Three single-precision floats in the engine's axes: x right, y up, z forward.
/// Equality is approximate (squared difference below 1e-5 squared), as gameplay code expects.
/// </summary>
public struct Vec3 : IEquatable<Vec3>, IFormattable
{
    /// <summary>1e-5 squared in single precision: the equality threshold on the squared difference.</summary>
    public const float EqualityThresholdSquared = 9.9999994e-11f;

    public float X;
    public float Y;
    public float Z;

    public Vec3(float x, float y, float z) { X = x; Y = y; Z = z; }

    public static readonly Vec3 Zero = new(0f, 0f, 0f);
    public static readonly Vec3 One = new(1f, 1f, 1f);
    public static readonly Vec3 Up = new(0f, 1f, 0f);
    public static readonly Vec3 Down = new(0f, -1f, 0f);
    public static readonly Vec3 Forward = new(0f, 0f, 1f);
    public static readonly Vec3 Back = new(0f, 0f, -1f);
    public static readonly Vec3 Right = new(1f, 0f, 0f);
    public static readonly Vec3 Left = new(-1f, 0f, 0f);

    public readonly float Magnitude => MathF.Sqrt(X * X + Y * Y + Z * Z);
    public readonly float SqrMagnitude => X * X + Y * Y + Z * Z;

    /// <summary>Divides by the length when it is greater than 1e-5, else gives zero.</summary>
    public readonly Vec3 Normalized => Normalize(this);

    /// <summary>
    /// Axis 0, 1 or 2 selects X, Y or Z, which lets callers loop over axes. Another index throws on
    /// both read and write.
    /// </summary>
    public float this[int axis]
    {
        readonly get => axis switch { 0 => X, 1 => Y, 2 => Z, _ => throw new ArgumentOutOfRangeException(nameof(axis)) };
        set
        {
            switch (axis)
            {
                case 0: X = value; break;
                case 1: Y = value; break;
                case 2: Z = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(axis));
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 Normalize(in Vec3 v)
    {
        float m = v.Magnitude;
        // The test guards the division, so a zero or very short vector yields Zero; callers
        // needing a direction must check for that.
        return m > 1e-5f ? new Vec3(v.X / m, v.Y / m, v.Z / m) : Zero;
    }

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vec3 operator -(Vec3 a) => new(-a.X, -a.Y, -a.Z);
    public static Vec3 operator *(Vec3 a, float s) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vec3 operator *(float s, Vec3 a) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vec3 operator /(Vec3 a, float s) => new(a.X / s, a.Y / s, a.Z / s);

    /// <summary>
    /// The tolerance is on the whole distance, not on each axis: a difference of 0.000008 on one
    /// axis squares to 6.4e-11 and is equal, but the same on two axes sums to 1.28e-10 and is not.
    /// </summary>
    public static bool operator ==(Vec3 a, Vec3 b) => (a - b).SqrMagnitude < EqualityThresholdSquared;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    public static float Dot(in Vec3 a, in Vec3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// Order matters, as swapping the arguments flips the sign: Up crossed with Forward gives
    /// Right. The result is not unit length in general, and parallel inputs give zero.
    /// </summary>
    public static Vec3 Cross(in Vec3 a, in Vec3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    /// <summary>Component-wise product.</summary>
    public static Vec3 Scale(in Vec3 a, in Vec3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    /// <summary>
    /// Works on each axis separately, so the result may equal neither input: (1, 5, 2) and (3, 4,
    /// 2) give (1, 4, 2).
    /// </summary>
    public static Vec3 Min(in Vec3 a, in Vec3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));
    public static Vec3 Max(in Vec3 a, in Vec3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));
    public static Vec3 Abs(in Vec3 a) => new(MathF.Abs(a.X), MathF.Abs(a.Y), MathF.Abs(a.Z));

    public static float Distance(in Vec3 a, in Vec3 b) => (a - b).Magnitude;

    /// <summary>Unclamped interpolation: t = 0 gives a, 1 gives b.</summary>
    public static Vec3 LerpUnclamped(in Vec3 a, in Vec3 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    public static Vec3 Lerp(in Vec3 a, in Vec3 b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>The part of v along the given normal (which need not be unit length).</summary>
    public static Vec3 Project(in Vec3 v, in Vec3 onNormal)
    {
        float sq = onNormal.SqrMagnitude;
        // A normal shorter than about 1e-6 has no usable direction. Returning Zero also makes
        // ProjectOnPlane hand back v unchanged.
        if (sq < 1e-12f) return Zero;
        // Dividing by the squared length cancels the normal's own length twice, once from the dot
        // and once from the multiply. For v (3, 4, 0) and normal (2, 0, 0), 6 / 4 = 1.5 gives (3,
        // 0, 0).
        return onNormal * (Dot(v, onNormal) / sq);
    }

    /// <summary>v with its component along the plane normal removed.</summary>
    public static Vec3 ProjectOnPlane(in Vec3 v, in Vec3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>Unsigned angle in degrees between two directions; 0 when either is too short.</summary>
    public static float Angle(in Vec3 from, in Vec3 to)
    {
        // One root of the product gives both lengths multiplied together, so neither input has to
        // be normalised first.
        float denom = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine of nearly parallel vectors just past 1 or -1, where Acos
        // would return NaN. Right against Up has cosine 0 and gives 90 degrees.
        float dot = Math.Clamp(Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * MathUtil.Rad2Deg;
    }

    public static Vec3 ClampMagnitude(in Vec3 v, float max)
    {
        float sq = v.SqrMagnitude;
        // A vector within the limit is returned untouched, without a root or rounding; this also
        // keeps a zero vector away from the division below.
        if (sq <= max * max) return v;
        float m = MathF.Sqrt(sq);
        return v / m * max;
    }

    public static Vec3 MoveTowards(in Vec3 current, in Vec3 target, float maxDelta)
    {
        Vec3 d = target - current;
        float m = d.Magnitude;
        // Returning the target itself stops the step from overshooting and lets repeated calls
        // land exactly on it. The zero test protects the division when maxDelta is negative and
        // the points coincide.
        if (m <= maxDelta || m == 0f) return target;
        // Steps maxDelta along the unit direction: from 0 towards 10 on x with maxDelta 3 gives 3.
        // A negative maxDelta steps away from the target.
        return current + d / m * maxDelta;
    }

    /// <summary>
    /// Components are carried across in the same order and sign, with no change of axes in either
    /// direction.
    /// </summary>
    public readonly System.Numerics.Vector3 ToNumerics() => new(X, Y, Z);
    public static Vec3 FromNumerics(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public readonly bool Equals(Vec3 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec3 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? provider)
    {
        // A null provider means invariant culture, not the current one, so the decimal separator
        // does not vary with the machine's settings.
        provider ??= CultureInfo.InvariantCulture;
        format ??= "F2";
        return "(" + X.ToString(format, provider) + ", " + Y.ToString(format, provider) + ", " + Z.ToString(format, provider) + ")";
    }
}
