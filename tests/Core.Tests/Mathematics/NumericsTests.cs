/*
 * Draws random vectors, rotations and placements with CsCheck and compares each operation with the
 * same formula written out in scalar floats, or with System.Numerics. Same asks for equal values
 * where the result must match exactly, and Close allows an error in proportion to the size of the
 * numbers involved. Theories and tests with fixed values cover what random draws would hardly hit:
 * the shortest length that still normalises, the corner of a box, NaN and indices out of range.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using CsCheck;
using Tarvo.Core.Mathematics;
using Tarvo.Tests.Shared;

namespace Tarvo.Core.Tests.Mathematics;

/// <summary>
/// Vec3, Vec2 and Mat4 hold System.Numerics vectors: their SIMD forms must give what the component formulas
/// give, and every conversion must carry each component to the right place.
/// </summary>
public class NumericsTests
{
    /// <summary>
    /// This range sets the scales passed to Close: a dot product reaches at most 3 x 100 x 100 =
    /// 30,000, hence 3e4f, and a length about 173, hence 200f. Widen the range and those scales
    /// must grow too.
    /// </summary>
    private static readonly Gen<float> Coord = Gen.Float[-100f, 100f];
    private static readonly Gen<Vec3> AnyVec3 = Gen.Select(Coord, Coord, Coord, (x, y, z) => new Vec3(x, y, z));
    // An axis too short to normalise gives no rotation quaternion at all (its w is cos alone), so none here.
    private static readonly Gen<Quat> AnyRotation = Gen.Select(AnyVec3.Where(a => a.Magnitude > 0.01f), Gen.Float[-720f, 720f], (axis, deg) => Quat.AngleAxis(deg, axis));

    /// <summary>
    /// Compares with ==, so 0 and -0 count as equal and a NaN never matches.
    /// </summary>
    private static bool Same(Vec3 v, float x, float y, float z) => v.X == x && v.Y == y && v.Z == z;

    /// <summary>
    /// Allows an error of 1e-6 times the scale and never less than 1e-6; a scale of 200 gives
    /// 0.0002. The scale is the size of the inputs or sums, not of the result, because large terms
    /// that cancel leave their rounding error in a small result. A NaN fails the comparison.
    /// </summary>
    private static bool Close(float expected, float actual, float scale) => MathF.Abs(expected - actual) <= 1e-6f * MathF.Max(1f, scale);

    private static bool Close(Vec3 expected, Vec3 actual, float scale) =>
        Close(expected.X, actual.X, scale) && Close(expected.Y, actual.Y, scale) && Close(expected.Z, actual.Z, scale);

    [Fact]
    public void Vec3_arithmetic_is_exactly_the_component_formulas()
    {
        // The factor starts at 0.01, so a / s never divides by zero, and runs to 10, so
        // LerpUnclamped is also tried well beyond b.
        Gen.Select(AnyVec3, AnyVec3, Gen.Float[0.01f, 10f]).Holds((a, b, s) =>
            Same(a + b, a.X + b.X, a.Y + b.Y, a.Z + b.Z)
            && Same(a - b, a.X - b.X, a.Y - b.Y, a.Z - b.Z)
            && Same(-a, -a.X, -a.Y, -a.Z)
            && Same(a * s, a.X * s, a.Y * s, a.Z * s)
            && Same(s * a, a.X * s, a.Y * s, a.Z * s)
            // A true division, not a multiply by the reciprocal, which differs in the last bit.
            && Same(a / s, a.X / s, a.Y / s, a.Z / s)
            && Same(Vec3.Scale(a, b), a.X * b.X, a.Y * b.Y, a.Z * b.Z)
            && Same(Vec3.Cross(a, b), a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X)
            && Same(Vec3.LerpUnclamped(a, b, s), a.X + (b.X - a.X) * s, a.Y + (b.Y - a.Y) * s, a.Z + (b.Z - a.Z) * s)
            && Same(Vec3.Min(a, b), MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z))
            && Same(Vec3.Max(a, b), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z))
            && Same(Vec3.Abs(-a), MathF.Abs(a.X), MathF.Abs(a.Y), MathF.Abs(a.Z))
            // Sums may be added in another order: the last bit may move, no more.
            && Close(a.X * b.X + a.Y * b.Y + a.Z * b.Z, Vec3.Dot(a, b), 3e4f)
            && Close(MathF.Sqrt(a.X * a.X + a.Y * a.Y + a.Z * a.Z), a.Magnitude, 200f), iter: 2000);
    }

    /// <summary>
    /// The row of three 6e-6 shows that the length decides and not the components: each is below
    /// 1e-5, but together they measure about 1.04e-5 and still give a direction.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0f, 0.6f, 0.8f, 0f)]
    [InlineData(0f, 0f, -2f, 0f, 0f, -1f)]
    [InlineData(1.1e-5f, 0f, 0f, 1f, 0f, 0f)]   // just over the threshold: still a direction
    [InlineData(1e-5f, 0f, 0f, 0f, 0f, 0f)]     // at it: zero
    [InlineData(6e-6f, 6e-6f, 6e-6f, 0.57735026f, 0.57735026f, 0.57735026f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void Normalise_divides_by_a_length_over_1e5_and_zeroes_the_rest(float x, float y, float z, float ex, float ey, float ez)
    {
        Vec3 n = new Vec3(x, y, z).Normalized;
        Assert.True(Close(new Vec3(ex, ey, ez), n, 1f), $"got {n:R}");
        Assert.Equal(n, Vec3.Normalize(new Vec3(x, y, z)));
        Vec2 n2 = new Vec2(x, y).Normalized;
        // Vec2 sees only x and y, so a row can come out differently here: 6e-6 twice measures
        // about 8.5e-6, under the threshold, and must give zero although the three-component
        // vector does not.
        Assert.True(n2 == new Vec2(x, y) / new Vec2(x, y).Magnitude || (n2.X == 0f && n2.Y == 0f && new Vec2(x, y).Magnitude <= 1e-5f));
    }

    [Fact]
    public void Quat_product_and_rotation_match_the_hamilton_formulas_and_the_matrix()
    {
        Gen.Select(AnyRotation, AnyRotation, AnyVec3).Holds((a, b, v) =>
        {
            Quat p = a * b;
            // The components of a product of unit quaternions stay within -1 and 1, so a scale of
            // 1 is enough.
            bool product =
                Close(a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y, p.X, 1f)
                && Close(a.W * b.Y + a.Y * b.W + a.Z * b.X - a.X * b.Z, p.Y, 1f)
                && Close(a.W * b.Z + a.Z * b.W + a.X * b.Y - a.Y * b.X, p.Z, 1f)
                && Close(a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z, p.W, 1f);
            // The vector form, v + 2w(u x v) + 2u x (u x v), term by term.
            float tx = 2f * (a.Y * v.Z - a.Z * v.Y), ty = 2f * (a.Z * v.X - a.X * v.Z), tz = 2f * (a.X * v.Y - a.Y * v.X);
            var rotated = new Vec3(v.X + a.W * tx + (a.Y * tz - a.Z * ty), v.Y + a.W * ty + (a.Z * tx - a.X * tz), v.Z + a.W * tz + (a.X * ty - a.Y * tx));
            // Beyond the written-out formula, rotating must agree with the matrix, be undone by
            // the inverse, and give the same for a * (b * v) as for the product. Those routes
            // round more often, so they get 2000f, an error of 0.002, instead of 200f.
            return product
                && Close(rotated, a * v, 200f)
                && Close(a * v, Mat4.Rotate(a).MultiplyVector(v), 2000f)
                && Close(v, a.Inverse * (a * v), 2000f)
                && Close(a * (b * v), p * v, 2000f);
        }, iter: 1000);
    }

    [Fact]
    public void Mat4_is_the_numerics_transform_of_the_same_placement_and_reads_row_by_row()
    {
        Gen.Select(AnyVec3, AnyRotation, Gen.Float[0.1f, 5f], AnyVec3).Holds((position, rotation, scale, point) =>
        {
            // A different scale on each axis, since a uniform one would hide swapped axes or a
            // scale applied after the rotation.
            var s = new Vec3(scale, 2f * scale, 0.5f * scale);
            Mat4 m = Mat4.TRS(position, rotation, s);
            // System.Numerics composes row vectors left to right: scale, then rotate, then translate.
            Matrix4x4 expected = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            Matrix4x4 rows = m.ToRowMajor();
            // The indices are swapped for expected because Numerics multiplies row vectors and
            // Mat4 column vectors, so one is the transpose of the other. ToRowMajor only moves
            // entries, hence the exact comparison.
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    if (!Close(expected[c, r], m[r, c], 500f) || rows[r, c] != m[r, c]) return false;
            Vec3 mapped = m.MultiplyPoint3x4(point);
            // A point takes the translation along, a direction does not: the formula for mapped.X
            // ends in M03, while the one for MultiplyVector has no M23. The scale 5e4f allows an
            // error of 0.05.
            return Close(Vector3.Transform(point, expected), mapped, 5e4f)
                && Close(m.M00 * point.X + m.M01 * point.Y + m.M02 * point.Z + m.M03, mapped.X, 5e4f)
                && Close(m.M20 * point.X + m.M21 * point.Y + m.M22 * point.Z, m.MultiplyVector(point).Z, 5e4f)
                && m.Translation == position
                && (Mat4.Translate(position) * Mat4.Rotate(rotation) * Mat4.Scale(s)).ApproximatelyEquals(m, 1e-3f);
        }, iter: 500);
    }

    [Fact]
    public void Mat4_entries_written_one_by_one_land_where_they_are_read()
    {
        var m = new Mat4();
        // Each value in a place of its own, so a swapped row and column shows: m[1, 0] must read 2
        // while m[0, 1] stays 0.
        m.M03 = 5f; m.M13 = 6f; m.M23 = 7f; m.M10 = 2f; m.M33 = 1f;
        Assert.Equal(new Vec3(5f, 6f, 7f), m.Translation);
        Assert.Equal(2f, m[1, 0]);
        Assert.Equal(0f, m[0, 1]);
        // Numerics counts from one and keeps the translation in its fourth row, so M03 turns up as
        // M41.
        Assert.Equal(5f, m.ToNumerics().M41);
        // M00 was never set, so x is 0 x 1 + 5 = 5; y is 2 x 1 + 6 = 8; z is 0 + 7 = 7.
        Assert.Equal(new Vec3(5f, 8f, 7f), m.MultiplyPoint3x4(new Vec3(1f, 0f, 0f)));
        Assert.Equal(m, Mat4.FromNumerics(m.ToNumerics()));
        Assert.Throws<ArgumentOutOfRangeException>(() => m[4, 0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => m[0, -1]);
    }

    [Fact]
    public void The_numerics_conversions_keep_every_component_and_the_layout()
    {
        var v = new Vec3(1.5f, -2.25f, 3.125f);
        Vector3 nv = v;
        Assert.Equal(new Vector3(1.5f, -2.25f, 3.125f), nv);
        // Same takes a Vec3, so passing nv also runs the implicit conversion back.
        Assert.True(Same(nv, 1.5f, -2.25f, 3.125f));
        Assert.True(Same(Vec3.FromNumerics(v.ToNumerics()), 1.5f, -2.25f, 3.125f));

        Vector2 n2 = new Vec2(4f, -5f);
        Vec2 back2 = n2;
        Assert.Equal((4f, -5f), (back2.X, back2.Y));

        var q = new Quat(0.1f, 0.2f, 0.3f, 0.9f);
        Quaternion nq = q;
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), nq);
        Quat backQ = nq;
        Assert.Equal((0.1f, 0.2f, 0.3f, 0.9f), (backQ.X, backQ.Y, backQ.Z, backQ.W));

        // Packed as the numerics types are, so arrays of them are as compact and as GL expects.
        Assert.Equal(Unsafe.SizeOf<Vector2>(), Unsafe.SizeOf<Vec2>());
        Assert.Equal(Unsafe.SizeOf<Vector3>(), Unsafe.SizeOf<Vec3>());
        Assert.Equal(Unsafe.SizeOf<Quaternion>(), Unsafe.SizeOf<Quat>());
        Assert.Equal(Unsafe.SizeOf<Matrix4x4>(), Unsafe.SizeOf<Mat4>());
    }

    /// <summary>
    /// In the last row each comparison with NaN is false, so the tests must be written in a way
    /// that makes false mean outside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(1f, -2f, 3f, true)]        // on a corner: faces count as inside
    [InlineData(1.0001f, 0f, 0f, false)]
    [InlineData(0f, -2.0001f, 0f, false)]
    [InlineData(0f, 0f, 3.0001f, false)]
    [InlineData(float.NaN, 0f, 0f, false)]
    public void Aabb_contains_points_up_to_its_faces_and_meets_boxes_that_touch(float x, float y, float z, bool inside)
    {
        var box = Aabb.FromMinMax(new Vec3(-1f, -2f, -3f), new Vec3(1f, 2f, 3f));
        var p = new Vec3(x, y, z);
        Assert.Equal(inside, box.Contains(p));
        // A box reaching to that point from far off meets this one exactly when the point is inside.
        Vec3 far = new(x < 0f ? -10f : 10f, y < 0f ? -10f : 10f, z < 0f ? -10f : 10f);
        // The far corner lies 10 units out on the side of p's sign, past the box's largest extent
        // of 3, so only p's own position decides. For x = 1.0001 the second box spans 1.0001 to 10
        // and misses the face at 1; for the corner (1, -2, 3) the boxes share a single point,
        // which counts as meeting.
        Assert.Equal(inside, Aabb.FromMinMax(Vec3.Min(p, far), Vec3.Max(p, far)).Intersects(box));
        // The same pair the other way round, since the answer must not depend on which box is
        // asked.
        Assert.Equal(inside, box.Intersects(Aabb.FromMinMax(Vec3.Min(p, far), Vec3.Max(p, far))));
    }
}
