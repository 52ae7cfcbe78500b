/*
 * Checks the vector, quaternion, matrix, bounding-box and layer-mask types on small cases worked
 * out by hand. Results that go through rounding are compared by Near, while thresholds and bit
 * patterns are compared exactly. Each test builds its own values and shares no state, so they can
 * run in any order.
 */
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Tests.Mathematics;

public class MathTests
{
    /// <summary>
    /// Measures the length of the difference, so one tolerance covers all three components
    /// together. A NaN in either vector fails, because NaN &lt; tol is false.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f) =>
        Assert.True((expected - actual).Magnitude < tol, $"expected {expected:F4}, got {actual:F4}");

    [Fact]
    public void Vec3_equality_uses_the_squared_threshold_and_normalise_zeroes_tiny_vectors()
    {
        // The gap of about 9e-6 squares to 8e-11 and counts as equal; the 2e-5 gap on the next
        // line squares to 4e-10 and does not.
        Assert.True(new Vec3(1, 2, 3) == new Vec3(1, 2, 3.000009f));
        Assert.False(new Vec3(1, 2, 3) == new Vec3(1, 2, 3.00002f));
        Assert.Equal(Vec3.Zero, new Vec3(1e-6f, 0, 0).Normalized);
        Assert.Equal(Vec3.Zero, new Vec3(1e-5f, 0, 0).Normalized);
        Near(new Vec3(0.6f, 0.8f, 0), new Vec3(3, 4, 0).Normalized, 1e-6f);
    }

    [Theory]
    [InlineData(90f, 0f, 1f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]   // yaw: forward -> right
    [InlineData(90f, 1f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]  // pitch: forward -> down
    [InlineData(90f, 0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 0f)]   // roll: right -> up
    [InlineData(180f, 0f, 5f, 0f, 1f, 0f, 0f, -1f, 0f, 0f)] // axis is normalised first
    public void Quaternion_rotates_by_degrees_about_its_axis(float deg, float ax, float ay, float az, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        // The tolerance is needed because the sine and cosine of a converted angle are rarely
        // exact.
        Near(new Vec3(ex, ey, ez), Quat.AngleAxis(deg, new Vec3(ax, ay, az)) * new Vec3(vx, vy, vz));
    }

    [Fact]
    public void Quaternion_product_applies_the_right_operand_first_and_euler_round_trips()
    {
        Quat yaw = Quat.AngleAxis(90, Vec3.Up), pitch = Quat.AngleAxis(90, Vec3.Right);
        Near(yaw * (pitch * Vec3.Forward), (yaw * pitch) * Vec3.Forward);
        // Pitch takes forward to down, and yaw about the vertical leaves down alone. The other
        // order would give right, (1, 0, 0), so this line pins the order.
        Near(new Vec3(0, -1, 0), (yaw * pitch) * Vec3.Forward);
        Assert.True(Quat.Identity * yaw == yaw);

        Vec3 angles = new(30, 120, 45);
        Near(angles, Quat.Euler(angles).EulerAngles, 1e-2f);
        // An angle of -90 comes back as 270.
        Near(new Vec3(0, 270, 0), Quat.Euler(0, -90, 0).EulerAngles, 1e-2f);
    }

    [Fact]
    public void Look_rotation_points_forward_along_the_direction_with_up_kept_up()
    {
        Quat q = Quat.LookRotation(new Vec3(1, 0, 1));
        Near(new Vec3(1, 0, 1).Normalized, q * Vec3.Forward);
        Near(Vec3.Up, q * Vec3.Up);
        // Looking straight up leaves no way to keep up pointing up, so only the forward direction
        // is checked.
        Near(Vec3.Up, Quat.LookRotation(Vec3.Up) * Vec3.Forward);
    }

    [Fact]
    public void Trs_inverse_and_product_are_consistent()
    {
        Mat4 m = Mat4.TRS(new Vec3(1, 2, 3), Quat.Euler(10, 20, 30), new Vec3(2, 3, 4));
        Assert.True((m * m.InverseAffine).ApproximatelyEquals(Mat4.Identity));
        Assert.True((m.InverseAffine * m).ApproximatelyEquals(Mat4.Identity));
        Assert.True((Mat4.Identity * m).ApproximatelyEquals(m));

        Vec3 p = new(0.5f, -1, 2);
        Near(p, m.InverseAffine.MultiplyPoint3x4(m.MultiplyPoint3x4(p)));
        // Directions ignore the translation column.
        Near(m.MultiplyPoint3x4(p) - m.MultiplyPoint3x4(Vec3.Zero), m.MultiplyVector(p));

        // Read from right to left: scale first, then rotate, then translate.
        Mat4 composed = Mat4.Translate(new Vec3(1, 2, 3)) * Mat4.Rotate(Quat.Euler(10, 20, 30)) * Mat4.Scale(new Vec3(2, 3, 4));
        Assert.True(composed.ApproximatelyEquals(m));
    }

    [Fact]
    public void Aabb_grows_to_enclose_another_box_including_the_gap()
    {
        var a = Aabb.FromMinMax(new Vec3(-0.5f, 0, -0.5f), new Vec3(0.5f, 1, 0.5f));
        var b = Aabb.FromMinMax(new Vec3(-0.25f, 1.5f, -0.25f), new Vec3(0.25f, 2, 0.25f));
        a.Encapsulate(b);
        // In y the boxes span 0 to 1 and 1.5 to 2, so the union is 0 to 2: centre 1, extent 1. Box
        // b is narrower in x and z, which stay at 0.5.
        Near(new Vec3(0, 1, 0), a.Center);
        Near(new Vec3(0.5f, 1, 0.5f), a.Extents);
        Near(new Vec3(1, 2, 1), a.Size);
    }

    [Fact]
    public void Layer_bits_combine_and_convert_to_the_cast_mask()
    {
        LayerBits mask = LayerBits.Of(3) | LayerBits.Of(8);
        Assert.Equal((1 << 3) | (1 << 8), (int)mask);
        Assert.True(mask.Contains(8));
        Assert.False(mask.Contains(0));
        // All 32 bits set reads as -1 in a signed int.
        Assert.Equal(-1, (int)LayerBits.Everything);
    }
}
