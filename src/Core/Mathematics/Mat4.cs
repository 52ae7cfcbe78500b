using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvo.Core.Mathematics;

/// <summary>
/// 4x4 float matrix for affine transforms, read by rows: Mrc is row r, column c.
/// Points are column vectors: the translation lives in the last column.
/// Held as its four columns, each a <see cref="Vector4"/>: products and point mapping are sums of scaled
/// columns on SIMD registers, and the memory is column by column, as GL reads a matrix and as
/// System.Numerics lays out the same transform (row vectors, the transpose), so that conversion is a copy.
/// The columns are plain Vector4 arithmetic, which the ahead-of-time compiled game inlines; the
/// Matrix4x4 methods it would call instead are not.
/// </summary>
public struct Mat4 : IEquatable<Mat4>
{
    private Vector4 _c0, _c1, _c2, _c3;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Mat4(Vector4 c0, Vector4 c1, Vector4 c2, Vector4 c3) { _c0 = c0; _c1 = c1; _c2 = c2; _c3 = c3; }

    public float M00 { readonly get => _c0.X; set => _c0.X = value; }
    public float M10 { readonly get => _c0.Y; set => _c0.Y = value; }
    public float M20 { readonly get => _c0.Z; set => _c0.Z = value; }
    public float M30 { readonly get => _c0.W; set => _c0.W = value; }
    public float M01 { readonly get => _c1.X; set => _c1.X = value; }
    public float M11 { readonly get => _c1.Y; set => _c1.Y = value; }
    public float M21 { readonly get => _c1.Z; set => _c1.Z = value; }
    public float M31 { readonly get => _c1.W; set => _c1.W = value; }
    public float M02 { readonly get => _c2.X; set => _c2.X = value; }
    public float M12 { readonly get => _c2.Y; set => _c2.Y = value; }
    public float M22 { readonly get => _c2.Z; set => _c2.Z = value; }
    public float M32 { readonly get => _c2.W; set => _c2.W = value; }
    public float M03 { readonly get => _c3.X; set => _c3.X = value; }
    public float M13 { readonly get => _c3.Y; set => _c3.Y = value; }
    public float M23 { readonly get => _c3.Z; set => _c3.Z = value; }
    public float M33 { readonly get => _c3.W; set => _c3.W = value; }

    public static readonly Mat4 Identity = new(Vector4.UnitX, Vector4.UnitY, Vector4.UnitZ, Vector4.UnitW);

    /// <summary>Translate-rotate-scale: scale first, then rotate, then translate.</summary>
    public static Mat4 TRS(in Vec3 position, in Quat rotation, in Vec3 scale)
    {
        Quat q = rotation;
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        // Each column is one rotated axis, times that axis's scale.
        return new Mat4(
            new Vector4((1f - 2f * (yy + zz)) * scale.X, 2f * (xy + wz) * scale.X, 2f * (xz - wy) * scale.X, 0f),
            new Vector4(2f * (xy - wz) * scale.Y, (1f - 2f * (xx + zz)) * scale.Y, 2f * (yz + wx) * scale.Y, 0f),
            new Vector4(2f * (xz + wy) * scale.Z, 2f * (yz - wx) * scale.Z, (1f - 2f * (xx + yy)) * scale.Z, 0f),
            new Vector4(position.X, position.Y, position.Z, 1f));
    }

    public static Mat4 Translate(in Vec3 t) => TRS(t, Quat.Identity, Vec3.One);
    public static Mat4 Rotate(in Quat q) => TRS(Vec3.Zero, q, Vec3.One);
    public static Mat4 Scale(in Vec3 s) => TRS(Vec3.Zero, Quat.Identity, s);

    /// <summary>Column j of a b is a times column j of b; each sum in the order of the row-by-column formula.</summary>
    public static Mat4 operator *(in Mat4 a, in Mat4 b) =>
        new(a.Times(b._c0), a.Times(b._c1), a.Times(b._c2), a.Times(b._c3));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly Vector4 Times(Vector4 v) => _c0 * v.X + _c1 * v.Y + _c2 * v.Z + _c3 * v.W;

    /// <summary>Maps a point through the upper 3x4 part: linear part times p plus translation, no division.</summary>
    public readonly Vec3 MultiplyPoint3x4(in Vec3 p)
    {
        Vector4 r = _c0 * p.X + _c1 * p.Y + _c2 * p.Z + _c3;
        return new Vec3(r.X, r.Y, r.Z);
    }

    /// <summary>Maps a direction through the linear part only.</summary>
    public readonly Vec3 MultiplyVector(in Vec3 v)
    {
        Vector4 r = _c0 * v.X + _c1 * v.Y + _c2 * v.Z;
        return new Vec3(r.X, r.Y, r.Z);
    }

    public readonly Vec3 Translation => new(_c3.X, _c3.Y, _c3.Z);

    /// <summary>Inverse of an affine matrix (bottom row 0 0 0 1). A singular linear part gives zero scale there.</summary>
    public readonly Mat4 InverseAffine
    {
        get
        {
            float m00 = _c0.X, m01 = _c1.X, m02 = _c2.X, m03 = _c3.X;
            float m10 = _c0.Y, m11 = _c1.Y, m12 = _c2.Y, m13 = _c3.Y;
            float m20 = _c0.Z, m21 = _c1.Z, m22 = _c2.Z, m23 = _c3.Z;
            float c00 = m11 * m22 - m12 * m21;
            float c01 = m02 * m21 - m01 * m22;
            float c02 = m01 * m12 - m02 * m11;
            float det = m00 * c00 + m10 * c01 + m20 * c02;
            float inv = MathF.Abs(det) > 1e-30f ? 1f / det : 0f;
            float r00 = c00 * inv, r01 = c01 * inv, r02 = c02 * inv;
            float r10 = (m12 * m20 - m10 * m22) * inv;
            float r11 = (m00 * m22 - m02 * m20) * inv;
            float r12 = (m02 * m10 - m00 * m12) * inv;
            float r20 = (m10 * m21 - m11 * m20) * inv;
            float r21 = (m01 * m20 - m00 * m21) * inv;
            float r22 = (m00 * m11 - m01 * m10) * inv;
            return new Mat4(
                new Vector4(r00, r10, r20, 0f),
                new Vector4(r01, r11, r21, 0f),
                new Vector4(r02, r12, r22, 0f),
                new Vector4(-(r00 * m03 + r01 * m13 + r02 * m23), -(r10 * m03 + r11 * m13 + r12 * m23), -(r20 * m03 + r21 * m13 + r22 * m23), 1f));
        }
    }

    public readonly float this[int row, int column]
    {
        get
        {
            if ((uint)row >= 4u || (uint)column >= 4u) throw new ArgumentOutOfRangeException(nameof(row));
            Vector4 c = column switch { 0 => _c0, 1 => _c1, 2 => _c2, _ => _c3 };
            return row switch { 0 => c.X, 1 => c.Y, 2 => c.Z, _ => c.W };
        }
    }

    /// <summary>As System.Numerics lays it out (row vectors): the transpose of this matrix, the same memory.</summary>
    public readonly Matrix4x4 ToNumerics() => Unsafe.As<Mat4, Matrix4x4>(ref Unsafe.AsRef(in this));

    /// <summary>The matrix of a System.Numerics transform (row vectors), read the engine's way.</summary>
    public static Mat4 FromNumerics(in Matrix4x4 m) => Unsafe.As<Matrix4x4, Mat4>(ref Unsafe.AsRef(in m));

    /// <summary>Row by row, column-vector convention: the layout raylib's own matrices use.</summary>
    public readonly Matrix4x4 ToRowMajor() => Matrix4x4.Transpose(ToNumerics());

    public readonly bool ApproximatelyEquals(in Mat4 o, float tolerance = 1e-4f)
    {
        var t = new Vector4(tolerance);
        // Written as "not greater" so that NaN entries compare as before.
        return !(Vector4.GreaterThanAny(Vector4.Abs(_c0 - o._c0), t)
              || Vector4.GreaterThanAny(Vector4.Abs(_c1 - o._c1), t)
              || Vector4.GreaterThanAny(Vector4.Abs(_c2 - o._c2), t)
              || Vector4.GreaterThanAny(Vector4.Abs(_c3 - o._c3), t));
    }

    /// <summary>
    /// With tolerance 0 the smallest difference in an entry makes two matrices unequal, while 0 and
    /// -0 still match.
    /// </summary>
    public readonly bool Equals(Mat4 other) => ApproximatelyEquals(other, 0f);
    public override readonly bool Equals(object? obj) => obj is Mat4 m && Equals(m);
    /// <summary>
    /// Hashes six of the sixteen entries. Matrices that differ only in the others share a hash, and
    /// Equals tells them apart.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(M00, M11, M22, M03, M13, M23);
    public static bool operator ==(in Mat4 a, in Mat4 b) => a.Equals(b);
    public static bool operator !=(in Mat4 a, in Mat4 b) => !a.Equals(b);
}
