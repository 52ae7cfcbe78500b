using System.Globalization;
using Tarvo.Core.Mathematics;
using Tarvo.Game.Replay;

namespace Tarvo.Game.Autopilot;

/// <summary>At a replay's end: whether every run ended where it was recorded, said on stderr when not.</summary>
internal static class ReplayVerdict
{
    /// <summary>The check for the report, and whether the replay played back the same.</summary>
    public static ReplayCheck Judge(ReplayPlayer replay, RunEndLog ends, in Vec3 end, double endTime, RunProgress progress, TextWriter stderr, out bool same)
    {
        int runDiffers = ends.FirstDifferent(replay.Header.RunEnds);
        ReplayCheck check = ReplayCheck.Of(replay, end, endTime, runDiffers < 0);
        same = false;
        if (runDiffers >= 0) stderr.WriteLine(ends.Describe(runDiffers, replay.Header.RunEnds));
        else if (!check.Matched)
            stderr.WriteLine($"The replay ended at {end} at {endTime.ToString("R", CultureInfo.InvariantCulture)} s, not at the recorded {check.RecordedEnd} at {check.RecordedTime.ToString("R", CultureInfo.InvariantCulture)} s.");
        else
        {
            same = true;
            progress.ReplayMatched(replay.Played, end);
        }
        return check;
    }
}
