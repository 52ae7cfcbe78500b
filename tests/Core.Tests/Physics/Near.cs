/*
 * Asserts that two vectors or two numbers agree within an absolute tolerance, and reports both to
 * four decimals when they don't.
 */
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Tests.Physics;

/// <summary>Tolerant comparisons: the narrow phase converges to about a millimetre.</summary>
internal static class Near
{
    public const float Tolerance = 0.01f;

    /// <summary>
    /// The limit is on the length of the difference, not on each component, and a NaN fails because
    /// its comparison is false.
    /// </summary>
    public static void Equal(Vec3 expected, Vec3 actual, float tolerance = Tolerance, string? what = null) =>
        Assert.True((expected - actual).Magnitude <= tolerance, $"{what ?? "vector"}: expected {expected:F4}, got {actual:F4}");

    public static void Equal(float expected, float actual, float tolerance = Tolerance, string? what = null) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what ?? "value"}: expected {expected:F4}, got {actual:F4}");
}
