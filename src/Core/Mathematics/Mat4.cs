/*
 * Builds, combines, inverts and applies affine transforms. TRS makes the matrix, and Translate,
 * Rotate and Scale call it with neutral values for the other parts. The product chains transforms
 * from right to left, MultiplyPoint3x4 and MultiplyVector apply the outcome, and InverseAffine
 * undoes it. Those last three never read the bottom row, so they hold only while it is 0 0 0 1;
 * the product computes that row in full.
 */
namespace Tarvo.Core.Mathematics;

/// <summary>
/// 4x4 float matrix for affine transforms, stored by rows: Mrc is row r, column c.
/// Points are column vectors: the translation lives in the last column.
/// </summary>
public struct Mat4 : IEquatable<Mat4>
{
    public float M00, M01, M02, M03;
    public float M10, M11, M12, M13;
    public float M20, M21, M22, M23;
    public float M30, M31, M32, M33;

    /// <summary>
    /// A default Mat4 is all zeros and maps each point to the origin, so start from this value when
    /// no transform is wanted.
    /// </summary>
    public static readonly Mat4 Identity = new()
    {
        M00 = 1f, M11 = 1f, M22 = 1f, M33 = 1f,
    };

    /// <summary>Translate-rotate-scale: scale first, then rotate, then translate.</summary>
    public static Mat4 TRS(in Vec3 position, in Quat rotation, in Vec3 scale)
    {
        Quat q = rotation;
        // The products below are the standard quaternion to matrix form, which is a pure rotation
        // only for a unit quaternion; nothing here normalizes it. An all-zero quaternion leaves 1
        // on the diagonal and so acts as no rotation.
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        Mat4 m;
        // Each column takes one scale component, because scaling comes before rotation. With 90
        // degrees about z (Z and W about 0.7071) and scale.X = 2, M00 is 0 and M10 is 2, so (1, 0,
        // 0) lands on (0, 2, 0).
        m.M00 = (1f - 2f * (yy + zz)) * scale.X;
        m.M01 = 2f * (xy - wz) * scale.Y;
        m.M02 = 2f * (xz + wy) * scale.Z;
        m.M03 = position.X;
        m.M10 = 2f * (xy + wz) * scale.X;
        m.M11 = (1f - 2f * (xx + zz)) * scale.Y;
        m.M12 = 2f * (yz - wx) * scale.Z;
        m.M13 = position.Y;
        m.M20 = 2f * (xz - wy) * scale.X;
        m.M21 = 2f * (yz + wx) * scale.Y;
        m.M22 = (1f - 2f * (xx + yy)) * scale.Z;
        m.M23 = position.Z;
        m.M30 = 0f; m.M31 = 0f; m.M32 = 0f; m.M33 = 1f;
        return m;
    }

    public static Mat4 Translate(in Vec3 t) => TRS(t, Quat.Identity, Vec3.One);
    public static Mat4 Rotate(in Quat q) => TRS(Vec3.Zero, q, Vec3.One);
    public static Mat4 Scale(in Vec3 s) => TRS(Vec3.Zero, Quat.Identity, s);

    /// <summary>
    /// The right operand acts first, so order matters: Translate by 5 on x times Scale by 2 takes x
    /// = 1 to 7, and the reverse order takes it to 12.
    /// </summary>
    public static Mat4 operator *(in Mat4 a, in Mat4 b)
    {
        Mat4 r;
        r.M00 = a.M00 * b.M00 + a.M01 * b.M10 + a.M02 * b.M20 + a.M03 * b.M30;
        r.M01 = a.M00 * b.M01 + a.M01 * b.M11 + a.M02 * b.M21 + a.M03 * b.M31;
        r.M02 = a.M00 * b.M02 + a.M01 * b.M12 + a.M02 * b.M22 + a.M03 * b.M32;
        r.M03 = a.M00 * b.M03 + a.M01 * b.M13 + a.M02 * b.M23 + a.M03 * b.M33;
        r.M10 = a.M10 * b.M00 + a.M11 * b.M10 + a.M12 * b.M20 + a.M13 * b.M30;
        r.M11 = a.M10 * b.M01 + a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31;
        r.M12 = a.M10 * b.M02 + a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32;
        r.M13 = a.M10 * b.M03 + a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33;
        r.M20 = a.M20 * b.M00 + a.M21 * b.M10 + a.M22 * b.M20 + a.M23 * b.M30;
        r.M21 = a.M20 * b.M01 + a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31;
        r.M22 = a.M20 * b.M02 + a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32;
        r.M23 = a.M20 * b.M03 + a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33;
        r.M30 = a.M30 * b.M00 + a.M31 * b.M10 + a.M32 * b.M20 + a.M33 * b.M30;
        r.M31 = a.M30 * b.M01 + a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31;
        r.M32 = a.M30 * b.M02 + a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32;
        r.M33 = a.M30 * b.M03 + a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33;
        return r;
    }

    /// <summary>Maps a point through the upper 3x4 part: linear part times p plus translation, no division.</summary>
    public readonly Vec3 MultiplyPoint3x4(in Vec3 p) => new(
        M00 * p.X + M01 * p.Y + M02 * p.Z + M03,
        M10 * p.X + M11 * p.Y + M12 * p.Z + M13,
        M20 * p.X + M21 * p.Y + M22 * p.Z + M23);

    /// <summary>Maps a direction through the linear part only.</summary>
    public readonly Vec3 MultiplyVector(in Vec3 v) => new(
        M00 * v.X + M01 * v.Y + M02 * v.Z,
        M10 * v.X + M11 * v.Y + M12 * v.Z,
        M20 * v.X + M21 * v.Y + M22 * v.Z);

    public readonly Vec3 Translation => new(M03, M13, M23);

    /// <summary>Inverse of an affine matrix (bottom row 0 0 0 1). A singular linear part gives zero scale there.</summary>
    public readonly Mat4 InverseAffine
    {
        get
        {
            // These three cofactors serve twice: they expand the determinant down the first
            // column, and they form the first row of the inverse once divided by it.
            float c00 = M11 * M22 - M12 * M21;
            float c01 = M02 * M21 - M01 * M22;
            float c02 = M01 * M12 - M02 * M11;
            float det = M00 * c00 + M10 * c01 + M20 * c02;
            // The cutoff is absolute, so a very small scale also counts as singular: a uniform
            // 1e-11 has a determinant near 1e-33. With inv at 0 the linear part and the
            // translation both come out zero, rather than infinite or NaN.
            float inv = MathF.Abs(det) > 1e-30f ? 1f / det : 0f;
            Mat4 r;
            r.M00 = c00 * inv;
            r.M01 = c01 * inv;
            r.M02 = c02 * inv;
            r.M10 = (M12 * M20 - M10 * M22) * inv;
            r.M11 = (M00 * M22 - M02 * M20) * inv;
            r.M12 = (M02 * M10 - M00 * M12) * inv;
            r.M20 = (M10 * M21 - M11 * M20) * inv;
            r.M21 = (M01 * M20 - M00 * M21) * inv;
            r.M22 = (M00 * M11 - M01 * M10) * inv;
            // Undoing p' = L p + t gives p = inverse(L) p' - inverse(L) t, so the new translation
            // needs the linear entries of r finished first. Scale 2 with x translation 6 inverts
            // to scale 0.5 and translation -3.
            r.M03 = -(r.M00 * M03 + r.M01 * M13 + r.M02 * M23);
            r.M13 = -(r.M10 * M03 + r.M11 * M13 + r.M12 * M23);
            r.M23 = -(r.M20 * M03 + r.M21 * M13 + r.M22 * M23);
            r.M30 = 0f; r.M31 = 0f; r.M32 = 0f; r.M33 = 1f;
            return r;
        }
    }

    /// <summary>
    /// Row and column fold into one row-major index, so [1, 3] becomes 7 and reads M13.
    /// </summary>
    public readonly float this[int row, int column] => (row * 4 + column) switch
    {
        0 => M00, 1 => M01, 2 => M02, 3 => M03,
        4 => M10, 5 => M11, 6 => M12, 7 => M13,
        8 => M20, 9 => M21, 10 => M22, 11 => M23,
        12 => M30, 13 => M31, 14 => M32, 15 => M33,
        _ => throw new ArgumentOutOfRangeException(nameof(row)),
    };

    /// <summary>As System.Numerics lays it out (row vectors): the transpose of this matrix.</summary>
    public readonly System.Numerics.Matrix4x4 ToNumerics() => new(
        M00, M10, M20, M30,
        M01, M11, M21, M31,
        M02, M12, M22, M32,
        M03, M13, M23, M33);

    /// <summary>
    /// The tolerance is absolute and applies to each entry. Near a translation of 10000,
    /// neighbouring floats lie about 0.001 apart, so the default there accepts only equal values.
    /// </summary>
    public readonly bool ApproximatelyEquals(in Mat4 o, float tolerance = 1e-4f)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(this[r, c] - o[r, c]) > tolerance) return false;
        return true;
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
