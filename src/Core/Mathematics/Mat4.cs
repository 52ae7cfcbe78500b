using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvo.Core.Mathematics;

/// <summary>
/// 4x4 float matrix for affine transforms, read by rows: Mrc is row r, column c.
/// Points are column vectors: the translation lives in the last column.
/// Held as the <see cref="Matrix4x4"/> of the same transform (System.Numerics uses row vectors, so that
/// is the transpose: Mrc sits in M(c+1)(r+1)). Products and point mapping run on its SIMD rows, and the
/// memory is column by column, as GL reads a matrix.
/// </summary>
public struct Mat4 : IEquatable<Mat4>
{
    private Matrix4x4 _m;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Mat4(in Matrix4x4 m) { _m = m; }

    public float M00 { readonly get => _m.M11; set => _m.M11 = value; }
    public float M01 { readonly get => _m.M21; set => _m.M21 = value; }
    public float M02 { readonly get => _m.M31; set => _m.M31 = value; }
    public float M03 { readonly get => _m.M41; set => _m.M41 = value; }
    public float M10 { readonly get => _m.M12; set => _m.M12 = value; }
    public float M11 { readonly get => _m.M22; set => _m.M22 = value; }
    public float M12 { readonly get => _m.M32; set => _m.M32 = value; }
    public float M13 { readonly get => _m.M42; set => _m.M42 = value; }
    public float M20 { readonly get => _m.M13; set => _m.M13 = value; }
    public float M21 { readonly get => _m.M23; set => _m.M23 = value; }
    public float M22 { readonly get => _m.M33; set => _m.M33 = value; }
    public float M23 { readonly get => _m.M43; set => _m.M43 = value; }
    public float M30 { readonly get => _m.M14; set => _m.M14 = value; }
    public float M31 { readonly get => _m.M24; set => _m.M24 = value; }
    public float M32 { readonly get => _m.M34; set => _m.M34 = value; }
    public float M33 { readonly get => _m.M44; set => _m.M44 = value; }

    public static readonly Mat4 Identity = new(Matrix4x4.Identity);

    /// <summary>Translate-rotate-scale: scale first, then rotate, then translate.</summary>
    public static Mat4 TRS(in Vec3 position, in Quat rotation, in Vec3 scale)
    {
        Quat q = rotation;
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        // Each row here is one column of the rotation, times that axis's scale.
        Matrix4x4 m;
        m.M11 = (1f - 2f * (yy + zz)) * scale.X;
        m.M12 = 2f * (xy + wz) * scale.X;
        m.M13 = 2f * (xz - wy) * scale.X;
        m.M14 = 0f;
        m.M21 = 2f * (xy - wz) * scale.Y;
        m.M22 = (1f - 2f * (xx + zz)) * scale.Y;
        m.M23 = 2f * (yz + wx) * scale.Y;
        m.M24 = 0f;
        m.M31 = 2f * (xz + wy) * scale.Z;
        m.M32 = 2f * (yz - wx) * scale.Z;
        m.M33 = (1f - 2f * (xx + yy)) * scale.Z;
        m.M34 = 0f;
        m.M41 = position.X;
        m.M42 = position.Y;
        m.M43 = position.Z;
        m.M44 = 1f;
        return new Mat4(m);
    }

    public static Mat4 Translate(in Vec3 t) => TRS(t, Quat.Identity, Vec3.One);
    public static Mat4 Rotate(in Quat q) => TRS(Vec3.Zero, q, Vec3.One);
    public static Mat4 Scale(in Vec3 s) => TRS(Vec3.Zero, Quat.Identity, s);

    /// <summary>b first, then a: (a b)ᵀ = bᵀ aᵀ in the stored form.</summary>
    public static Mat4 operator *(in Mat4 a, in Mat4 b) => new(b._m * a._m);

    /// <summary>Maps a point through the upper 3x4 part: linear part times p plus translation, no division.</summary>
    public readonly Vec3 MultiplyPoint3x4(in Vec3 p) => Vector3.Transform(p, _m);

    /// <summary>Maps a direction through the linear part only.</summary>
    public readonly Vec3 MultiplyVector(in Vec3 v) => Vector3.TransformNormal(v, _m);

    public readonly Vec3 Translation => _m.Translation;

    /// <summary>Inverse of an affine matrix (bottom row 0 0 0 1). A singular linear part gives zero scale there.</summary>
    public readonly Mat4 InverseAffine
    {
        get
        {
            // Read straight from the stored transpose: mRC below is row R, column C of this matrix.
            ref readonly Matrix4x4 a = ref _m;
            float m00 = a.M11, m01 = a.M21, m02 = a.M31, m03 = a.M41;
            float m10 = a.M12, m11 = a.M22, m12 = a.M32, m13 = a.M42;
            float m20 = a.M13, m21 = a.M23, m22 = a.M33, m23 = a.M43;
            float c00 = m11 * m22 - m12 * m21;
            float c01 = m02 * m21 - m01 * m22;
            float c02 = m01 * m12 - m02 * m11;
            float det = m00 * c00 + m10 * c01 + m20 * c02;
            float inv = MathF.Abs(det) > 1e-30f ? 1f / det : 0f;
            Matrix4x4 r;
            r.M11 = c00 * inv;
            r.M21 = c01 * inv;
            r.M31 = c02 * inv;
            r.M12 = (m12 * m20 - m10 * m22) * inv;
            r.M22 = (m00 * m22 - m02 * m20) * inv;
            r.M32 = (m02 * m10 - m00 * m12) * inv;
            r.M13 = (m10 * m21 - m11 * m20) * inv;
            r.M23 = (m01 * m20 - m00 * m21) * inv;
            r.M33 = (m00 * m11 - m01 * m10) * inv;
            r.M41 = -(r.M11 * m03 + r.M21 * m13 + r.M31 * m23);
            r.M42 = -(r.M12 * m03 + r.M22 * m13 + r.M32 * m23);
            r.M43 = -(r.M13 * m03 + r.M23 * m13 + r.M33 * m23);
            r.M14 = 0f; r.M24 = 0f; r.M34 = 0f; r.M44 = 1f;
            return new Mat4(r);
        }
    }

    public readonly float this[int row, int column] =>
        (uint)row < 4u && (uint)column < 4u ? _m[column, row] : throw new ArgumentOutOfRangeException(nameof(row));

    /// <summary>As System.Numerics lays it out (row vectors): the transpose of this matrix, as stored.</summary>
    public readonly Matrix4x4 ToNumerics() => _m;

    /// <summary>The matrix of a System.Numerics transform (row vectors), read the engine's way.</summary>
    public static Mat4 FromNumerics(in Matrix4x4 m) => new(m);

    /// <summary>Row by row, column-vector convention: the layout raylib's own matrices use.</summary>
    public readonly Matrix4x4 ToRowMajor() => Matrix4x4.Transpose(_m);

    public readonly bool ApproximatelyEquals(in Mat4 o, float tolerance = 1e-4f)
    {
        var t = new Vector4(tolerance);
        // Written as "not greater" so that NaN entries compare as before.
        return !(Vector4.GreaterThanAny(Vector4.Abs(_m.X - o._m.X), t)
              || Vector4.GreaterThanAny(Vector4.Abs(_m.Y - o._m.Y), t)
              || Vector4.GreaterThanAny(Vector4.Abs(_m.Z - o._m.Z), t)
              || Vector4.GreaterThanAny(Vector4.Abs(_m.W - o._m.W), t));
    }

    public readonly bool Equals(Mat4 other) => ApproximatelyEquals(other, 0f);
    public override readonly bool Equals(object? obj) => obj is Mat4 m && Equals(m);
    public override readonly int GetHashCode() => HashCode.Combine(M00, M11, M22, M03, M13, M23);
    public static bool operator ==(in Mat4 a, in Mat4 b) => a.Equals(b);
    public static bool operator !=(in Mat4 a, in Mat4 b) => !a.Equals(b);
}
