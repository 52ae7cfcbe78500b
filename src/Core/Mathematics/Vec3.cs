using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvo.Core.Mathematics;

/// <summary>
/// Three single-precision floats in the engine's axes: x right, y up, z forward.
/// Equality is approximate (squared difference below 1e-5 squared), as gameplay code expects.
/// Holds a <see cref="Vector3"/>, so the arithmetic is SIMD and the conversions to and from
/// System.Numerics (and so raylib) cost nothing; the layout is the same twelve bytes.
/// </summary>
public struct Vec3 : IEquatable<Vec3>, IFormattable
{
    /// <summary>1e-5 squared in single precision: the equality threshold on the squared difference.</summary>
    public const float EqualityThresholdSquared = 9.9999994e-11f;

    private Vector3 _v;

    public Vec3(float x, float y, float z) { _v = new Vector3(x, y, z); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vec3(Vector3 v) { _v = v; }

    public float X { readonly get => _v.X; set => _v.X = value; }
    public float Y { readonly get => _v.Y; set => _v.Y = value; }
    public float Z { readonly get => _v.Z; set => _v.Z = value; }

    public static readonly Vec3 Zero = new(0f, 0f, 0f);
    public static readonly Vec3 One = new(1f, 1f, 1f);
    public static readonly Vec3 Up = new(0f, 1f, 0f);
    public static readonly Vec3 Down = new(0f, -1f, 0f);
    public static readonly Vec3 Forward = new(0f, 0f, 1f);
    public static readonly Vec3 Back = new(0f, 0f, -1f);
    public static readonly Vec3 Right = new(1f, 0f, 0f);
    public static readonly Vec3 Left = new(-1f, 0f, 0f);

    public readonly float Magnitude => _v.Length();
    public readonly float SqrMagnitude => _v.LengthSquared();

    /// <summary>Divides by the length when it is greater than 1e-5, else gives zero.</summary>
    public readonly Vec3 Normalized => Normalize(this);

    public float this[int axis]
    {
        readonly get => axis switch { 0 => _v.X, 1 => _v.Y, 2 => _v.Z, _ => throw new ArgumentOutOfRangeException(nameof(axis)) };
        set
        {
            switch (axis)
            {
                case 0: _v.X = value; break;
                case 1: _v.Y = value; break;
                case 2: _v.Z = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(axis));
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 Normalize(in Vec3 v)
    {
        float m = v._v.Length();
        return m > 1e-5f ? new Vec3(v._v / m) : default;
    }

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a._v + b._v);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a._v - b._v);
    public static Vec3 operator -(Vec3 a) => new(-a._v);
    public static Vec3 operator *(Vec3 a, float s) => new(a._v * s);
    public static Vec3 operator *(float s, Vec3 a) => new(a._v * s);
    public static Vec3 operator /(Vec3 a, float s) => new(a._v / s);

    public static bool operator ==(Vec3 a, Vec3 b) => (a._v - b._v).LengthSquared() < EqualityThresholdSquared;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    public static implicit operator Vector3(Vec3 v) => v._v;
    public static implicit operator Vec3(Vector3 v) => new(v);

    public static float Dot(in Vec3 a, in Vec3 b) => Vector3.Dot(a._v, b._v);

    public static Vec3 Cross(in Vec3 a, in Vec3 b) => new(Vector3.Cross(a._v, b._v));

    /// <summary>Component-wise product.</summary>
    public static Vec3 Scale(in Vec3 a, in Vec3 b) => new(a._v * b._v);

    public static Vec3 Min(in Vec3 a, in Vec3 b) => new(Vector3.Min(a._v, b._v));
    public static Vec3 Max(in Vec3 a, in Vec3 b) => new(Vector3.Max(a._v, b._v));
    public static Vec3 Abs(in Vec3 a) => new(Vector3.Abs(a._v));

    public static float Distance(in Vec3 a, in Vec3 b) => Vector3.Distance(a._v, b._v);

    /// <summary>Unclamped interpolation: t = 0 gives a, 1 gives b.</summary>
    public static Vec3 LerpUnclamped(in Vec3 a, in Vec3 b, float t) => new(a._v + (b._v - a._v) * t);

    public static Vec3 Lerp(in Vec3 a, in Vec3 b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>The part of v along the given normal (which need not be unit length).</summary>
    public static Vec3 Project(in Vec3 v, in Vec3 onNormal)
    {
        float sq = onNormal._v.LengthSquared();
        if (sq < 1e-12f) return default;
        return new Vec3(onNormal._v * (Vector3.Dot(v._v, onNormal._v) / sq));
    }

    /// <summary>v with its component along the plane normal removed.</summary>
    public static Vec3 ProjectOnPlane(in Vec3 v, in Vec3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>Unsigned angle in degrees between two directions; 0 when either is too short.</summary>
    public static float Angle(in Vec3 from, in Vec3 to)
    {
        float denom = MathF.Sqrt(from._v.LengthSquared() * to._v.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float dot = Math.Clamp(Vector3.Dot(from._v, to._v) / denom, -1f, 1f);
        return MathF.Acos(dot) * MathUtil.Rad2Deg;
    }

    public static Vec3 ClampMagnitude(in Vec3 v, float max)
    {
        float sq = v._v.LengthSquared();
        if (sq <= max * max) return v;
        float m = MathF.Sqrt(sq);
        return new Vec3(v._v / m * max);
    }

    public static Vec3 MoveTowards(in Vec3 current, in Vec3 target, float maxDelta)
    {
        Vector3 d = target._v - current._v;
        float m = d.Length();
        if (m <= maxDelta || m == 0f) return target;
        return new Vec3(current._v + d / m * maxDelta);
    }

    public readonly Vector3 ToNumerics() => _v;
    public static Vec3 FromNumerics(Vector3 v) => new(v);

    public readonly bool Equals(Vec3 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec3 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(_v.X, _v.Y, _v.Z);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? provider)
    {
        provider ??= CultureInfo.InvariantCulture;
        format ??= "F2";
        return "(" + _v.X.ToString(format, provider) + ", " + _v.Y.ToString(format, provider) + ", " + _v.Z.ToString(format, provider) + ")";
    }
}
