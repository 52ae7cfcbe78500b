/*
 * Checks how run times are written, including long, negative and NaN ones.
 */
using Tarvo.Game.Flow;

namespace Tarvo.Game.Tests.Flow;

public class RunTimesTests
{
    /// <summary>
    /// Tenths are cut, yet 54.1f, which widens to about 54.0999985, must still show .1. Minutes run
    /// past 60, and negative or NaN times show as zero.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0:00.0")]
    [InlineData(65.27, "1:05.2")]
    [InlineData(59.99, "0:59.9")]
    [InlineData(59.9994, "0:59.9")]
    [InlineData((double)54.1f, "0:54.1")]
    [InlineData(54.1, "0:54.1")]
    [InlineData(4530.0, "75:30.0")]
    [InlineData(-3.0, "0:00.0")]
    [InlineData(double.NaN, "0:00.0")]
    public void Times_show_minutes_seconds_and_tenths_never_rounded_up(double seconds, string shown) =>
        Assert.Equal(shown, RunTimes.Format(seconds));
}
