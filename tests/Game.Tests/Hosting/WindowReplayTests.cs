using System.Diagnostics;
using Tarvo.Game.Tests.Autopilot;
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Hosting;

/// <summary>A replay in the window plays at the speed it was recorded and says where it ended, as headless does.</summary>
[Collection(RealWindowCollection.Name)]
public class WindowReplayTests
{
    [SkippableFact]
    public void A_headless_recording_replays_in_the_window_at_real_time_to_the_recorded_end()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        using var run = new AutopilotRun();
        string script = run.PathOf("jump.txt"), replay = run.PathOf("run.replay");
        File.WriteAllLines(script, ["1.5 down Space", "1.8 up Space", "6 quit"]);
        var (recorded, recording) = GameProcess.RunWithDataFolder(run.DataFolder, "--headless", "--scene", "tower", "--input-script", script, "--record", replay);
        Assert.True(recorded == 0, AutopilotRun.Tail(recording));

        var wall = Stopwatch.StartNew();
        var (exit, output) = GameProcess.RunWithDataFolder(run.DataFolder, "--scene", "tower", "--window", "320x180", "--replay", replay);
        wall.Stop();

        Assert.True(exit == 0, AutopilotRun.Tail(output));
        Assert.Contains("Replay of 361 frames ended at the recorded position", output, StringComparison.Ordinal);
        // Six seconds of play take six seconds (and the start-up on top), not a fraction of them.
        Assert.True(wall.Elapsed.TotalSeconds >= 5.8, $"the replay took {wall.Elapsed.TotalSeconds:F1} s");
    }
}
