/*
 * Feeds values to the histogram and checks its count, percentiles and maximum against the sorted
 * values or known answers. The seeded random values make a failure repeatable.
 */
using Tarvo.Game.Autopilot;

namespace Tarvo.Game.Tests.Autopilot;

/// <summary>The frame statistics' histograms give the report's percentiles within half a percent, in fixed memory.</summary>
public class LogHistogramTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 7)]
    [InlineData(3, 1000)]
    [InlineData(4, 100_000)]
    public void Percentiles_match_the_sorted_values_within_half_a_percent(int seed, int count)
    {
        var random = new Random(seed);
        var histogram = new LogHistogram(1e-4, 1e5);
        var values = new double[count];
        for (int i = 0; i < count; i++)
        {
            // Mostly quick frames with a tail of slow ones, and now and then nothing at all.
            double v = random.Next(20) == 0 ? 0d : Math.Exp(random.NextDouble() * 6 - 2);
            // Values are 0 or run from e^-2 to e^4, about 0.14 to 55, well inside the histogram's
            // range.
            values[i] = v;
            histogram.Add(v);
        }
        Array.Sort(values);

        Assert.Equal(count, histogram.Count);
        // The median is the lower middle: 1000 values give index 499, 7 give index 3.
        AssertNear(values[(count - 1) / 2], histogram.P50);
        AssertNear(values[(int)Math.Ceiling(0.99 * count) - 1], histogram.P99);
        Assert.Equal(values[^1], histogram.Max);
    }

    [Fact]
    public void Empty_zero_and_out_of_range_values_keep_their_meaning()
    {
        var histogram = new LogHistogram(1, 1e12);
        Assert.Equal((0d, 0d, 0d), (histogram.P50, histogram.P99, histogram.Max));

        foreach (double v in new[] { 0d, 0d, 0d, 5e13, double.NaN }) histogram.Add(v);

        // Five values went in but NaN is not counted, and 5e13 keeps its exact size past the upper
        // bound of 1e12.
        Assert.Equal(4, histogram.Count);
        Assert.Equal(0d, histogram.P50);
        Assert.Equal(5e13, histogram.Max);
    }

    /// <summary>
    /// An expected zero must match exactly, since the ratio would divide by zero.
    /// </summary>
    private static void AssertNear(double expected, double actual) =>
        Assert.True(expected == 0d ? actual == 0d : Math.Abs(actual / expected - 1d) <= 0.0026, $"{actual} is not within half a percent of {expected}");
}
