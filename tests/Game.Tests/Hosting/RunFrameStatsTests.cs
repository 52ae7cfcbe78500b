/*
 * Feeds RunFrameStats numbered frames through a helper, Report, and checks the messages that reach
 * a collecting log sink: none without measured frames, one finite rate after a full run.
 */
using Tarvo.Core.Diagnostics;
using Tarvo.Game.Hosting;

namespace Tarvo.Game.Tests.Hosting;

/// <summary>The exit line with the frame rate is written only for frames that were measured.</summary>
public class RunFrameStatsTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 300)]
    [InlineData(10, 5)]
    [InlineData(10, 6)]
    public void Without_measured_frames_no_rate_is_logged(int frames, int sampled)
    {
        Assert.Empty(Report(frames, sampled));
    }

    [Fact]
    public void The_second_half_of_a_set_run_is_reported_as_a_finite_rate()
    {
        string line = Assert.Single(Report(10, 10));
        // In a run of 10 the range starts at frame 7, which agrees with the case above where six
        // samples still give no line.
        Assert.StartsWith("Frames 7 to 10: ", line, StringComparison.Ordinal);
        Assert.DoesNotContain("Infinity", line, StringComparison.Ordinal);
        Assert.DoesNotContain("NaN", line, StringComparison.Ordinal);
    }

    private static List<string> Report(int frames, int sampled)
    {
        var stats = new RunFrameStats(frames);
        for (int f = 1; f <= sampled; f++)
        {
            stats.Sample(f, drawn: 3, total: 5);
            // Lets time pass between samples, so the rate is not divided by a near-zero duration.
            Thread.Sleep(1);
        }
        var log = new Log();
        var lines = new Lines();
        log.AddSink(lines);
        stats.Report(log);
        return lines.Seen;
    }

    private sealed class Lines : ILogSink
    {
        public List<string> Seen { get; } = [];

        public void Write(in LogEntry entry) => Seen.Add(entry.Message);
    }
}
