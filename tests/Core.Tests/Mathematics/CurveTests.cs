/*
 * Checks curve evaluation at the keys, between them and outside their range, using values that can
 * be computed by hand.
 */
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Tests.Mathematics;

public class CurveTests
{
    [Theory]
    [InlineData(-1f, 0.2f)]
    [InlineData(0f, 0.2f)]
    [InlineData(0.25f, 0.4f)]
    [InlineData(0.5f, 0.6f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void Straight_line_is_exact_between_its_keys_and_clamped_outside(float t, float expected)
    {
        // The slope is (1 - 0.2) / 1 = 0.8, so 0.25 gives 0.2 + 0.25 * 0.8 = 0.4.
        Curve line = Curve.Linear(0f, 0.2f, 1f, 1f);
        Assert.Equal(expected, line.Evaluate(t), 1e-5f);
    }

    [Fact]
    public void Hermite_segments_hit_every_key_and_follow_the_tangents_between()
    {
        var curve = new Curve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 0, 0), new Keyframe(2, 0, 0, 0));
        Assert.Equal(0f, curve.Evaluate(0f), 1e-6f);
        Assert.Equal(1f, curve.Evaluate(1f), 1e-6f);
        Assert.Equal(0f, curve.Evaluate(2f), 1e-6f);
        // Flat tangents give smoothstep: 3t^2 - 2t^3.
        Assert.Equal(0.15625f, curve.Evaluate(0.25f), 1e-5f);
        // Halfway down the second segment, from 1 to 0, flat tangents on both sides give exactly
        // the middle.
        Assert.Equal(0.5f, curve.Evaluate(1.5f), 1e-5f);
    }

    [Fact]
    public void Keys_given_out_of_order_are_sorted_and_an_empty_curve_is_zero()
    {
        // Outside the keys the nearest end value holds, so -5 gives 0 and 5 gives 10; unsorted
        // keys would swap them.
        var curve = new Curve(new Keyframe(1, 10), new Keyframe(0, 0));
        Assert.Equal(0f, curve.Evaluate(-5f));
        Assert.Equal(10f, curve.Evaluate(5f));
        Assert.Equal(0f, new Curve().Evaluate(1f));
    }
}
