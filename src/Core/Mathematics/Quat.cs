using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Tarvo.Core.Mathematics;

/// <summary>
/// Rotation quaternion (x, y, z, w). Angles are in degrees. Euler angles use the engine's order:
/// about z, then x, then y (so yaw is applied last and a character's heading is just its y angle).
/// Holds a <see cref="Quaternion"/> (same sixteen bytes), so products and rotations run on SIMD registers.
/// </summary>
public struct Quat : IEquatable<Quat>, IFormattable
{
    private Quaternion _q;

    public Quat(float x, float y, float z, float w) { _q = new Quaternion(x, y, z, w); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Quat(Quaternion q) { _q = q; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Quat(Vector4 v) { _q = v.AsQuaternion(); }

    public float X { readonly get => _q.X; set => _q.X = value; }
    public float Y { readonly get => _q.Y; set => _q.Y = value; }
    public float Z { readonly get => _q.Z; set => _q.Z = value; }
    public float W { readonly get => _q.W; set => _q.W = value; }

    private readonly Vector4 V4 => _q.AsVector4();
    private readonly Vector3 Axis => _q.AsVector128().AsVector3();

    public static readonly Quat Identity = new(0f, 0f, 0f, 1f);

    /// <summary>Rotation by an angle in degrees about an axis; the axis is normalised first.</summary>
    public static Quat AngleAxis(float degrees, Vec3 axis)
    {
        Vector3 n = axis.Normalized;
        float half = degrees * MathUtil.Deg2Rad * 0.5f;
        return new Quat(new Vector4(n * MathF.Sin(half), MathF.Cos(half)));
    }

    /// <summary>Applies b first, then a (the Hamilton product a·b).</summary>
    public static Quat operator *(Quat a, Quat b) => new(a._q * b._q);

    /// <summary>Rotates a vector.</summary>
    public static Vec3 operator *(Quat q, Vec3 v) => q.Rotate(v);

    public readonly Vec3 Rotate(in Vec3 v)
    {
        // v + w t + u x t with t = 2 (u x v), u the vector part: two cross products, no matrix.
        Vector3 u = Axis, p = v;
        Vector3 t = 2f * Vector3.Cross(u, p);
        return p + _q.W * t + Vector3.Cross(u, t);
    }

    public readonly Quat Inverse => new(Quaternion.Conjugate(_q));

    public readonly Quat Normalized
    {
        get
        {
            Vector4 v = V4;
            float m = v.Length();
            return m > 1e-12f ? new Quat(v / m) : Identity;
        }
    }

    public static float Dot(in Quat a, in Quat b) => Quaternion.Dot(a._q, b._q);

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(in Quat a, in Quat b)
    {
        float d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return d > 1f - 1e-6f ? 0f : 2f * MathF.Acos(d) * MathUtil.Rad2Deg;
    }

    /// <summary>Rotation from Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quat Euler(float x, float y, float z) =>
        AngleAxis(y, Vec3.Up) * AngleAxis(x, Vec3.Right) * AngleAxis(z, Vec3.Forward);

    public static Quat Euler(Vec3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees in [0, 360), the inverse of <see cref="Euler(float, float, float)"/>.</summary>
    public readonly Vec3 EulerAngles
    {
        get
        {
            Quat q = Normalized;
            // Rotation matrix entries for R = Ry * Rx * Rz.
            float m12 = 2f * (q.Y * q.Z - q.W * q.X);
            float sinX = Math.Clamp(-m12, -1f, 1f);
            float x = MathF.Asin(sinX);
            float y, z;
            if (MathF.Abs(sinX) < 0.99999f)
            {
                float m02 = 2f * (q.X * q.Z + q.W * q.Y);
                float m22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
                float m10 = 2f * (q.X * q.Y + q.W * q.Z);
                float m11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
                y = MathF.Atan2(m02, m22);
                z = MathF.Atan2(m10, m11);
            }
            else
            {
                // Gimbal lock: fold z into y.
                float m01 = 2f * (q.X * q.Y - q.W * q.Z);
                float m00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
                y = MathF.Atan2(m01 * sinX, m00);
                z = 0f;
            }
            return new Vec3(Wrap360(x * MathUtil.Rad2Deg), Wrap360(y * MathUtil.Rad2Deg), Wrap360(z * MathUtil.Rad2Deg));
        }
    }

    private static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        return a >= 360f ? 0f : a;
    }

    /// <summary>Rotation whose forward (+z) points along forward and whose up is as close to up as possible.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        Vec3 f = forward.Normalized;
        if (f.SqrMagnitude < 1e-12f) return Identity;
        Vec3 r = Vec3.Cross(up, f).Normalized;
        if (r.SqrMagnitude < 1e-12f)
        {
            // Forward parallel to up: pick any perpendicular right.
            r = Vec3.Cross(MathF.Abs(f.Y) < 0.9f ? Vec3.Up : Vec3.Forward, f).Normalized;
        }
        Vec3 u = Vec3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.Up);

    /// <summary>Rotation whose columns are the given orthonormal right, up and forward axes.</summary>
    public static Quat FromBasis(in Vec3 r, in Vec3 u, in Vec3 f)
    {
        float m00 = r.X, m01 = u.X, m02 = f.X;
        float m10 = r.Y, m11 = u.Y, m12 = f.Y;
        float m20 = r.Z, m21 = u.Z, m22 = f.Z;
        float trace = m00 + m11 + m22;
        Quat q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quat((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quat(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quat((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quat((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return q.Normalized;
    }

    /// <summary>The shortest rotation taking direction from onto direction to.</summary>
    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        Vec3 a = from.Normalized, b = to.Normalized;
        float d = Vec3.Dot(a, b);
        if (d > 1f - 1e-6f) return Identity;
        if (d < -1f + 1e-6f)
        {
            Vec3 axis = Vec3.Cross(Vec3.Right, a);
            if (axis.SqrMagnitude < 1e-6f) axis = Vec3.Cross(Vec3.Up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vec3.Cross(a, b);
        return new Quat(new Vector4(c, 1f + d)).Normalized;
    }

    /// <summary>Spherical interpolation, t clamped to 0..1.</summary>
    public static Quat Slerp(Quat a, Quat b, float t)
    {
        t = MathUtil.Clamp01(t);
        float d = Dot(a, b);
        Vector4 va = a.V4, vb = b.V4;
        if (d < 0f) { vb = -vb; d = -d; }
        if (d > 0.9995f) return new Quat(va + (vb - va) * t).Normalized;
        float theta = MathF.Acos(d);
        float sin = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sin, wb = MathF.Sin(t * theta) / sin;
        return new Quat(va * wa + vb * wb);
    }

    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        float angle = Angle(from, to);
        return angle <= maxDegrees || angle == 0f ? to : Slerp(from, to, maxDegrees / angle);
    }

    public readonly Quaternion ToNumerics() => _q;
    public static Quat FromNumerics(Quaternion q) => new(q);

    public static implicit operator Quaternion(Quat q) => q._q;
    public static implicit operator Quat(Quaternion q) => new(q);

    /// <summary>Two rotations are equal when they rotate alike (q and -q included).</summary>
    public static bool operator ==(Quat a, Quat b) => MathF.Abs(Dot(a, b)) > 1f - 1e-6f;
    public static bool operator !=(Quat a, Quat b) => !(a == b);

    public readonly bool Equals(Quat other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Quat q && this == q;
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);

    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? provider)
    {
        provider ??= CultureInfo.InvariantCulture;
        format ??= "F5";
        return "(" + X.ToString(format, provider) + ", " + Y.ToString(format, provider) + ", " + Z.ToString(format, provider) + ", " + W.ToString(format, provider) + ")";
    }
}
