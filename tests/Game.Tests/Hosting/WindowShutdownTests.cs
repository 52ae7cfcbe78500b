using System.Diagnostics;
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Hosting;

/// <summary>Leaving the window mid-climb keeps the climb: closed by its close button (or Alt+F4), or at the end of its frames.</summary>
[Collection(RealWindowCollection.Name)]
public class WindowShutdownTests
{
    [SkippableFact]
    public void Closing_the_window_after_a_jump_keeps_the_height_in_the_records()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        using var run = new Autopilot.AutopilotRun();
        string script = run.PathOf("jump.txt");
        // Jumps a few times, so one comes after the start's sections are there under the climber (it waits for them).
        File.WriteAllLines(script, ["1.5 down Space", "1.8 up Space", "3 down Space", "3.3 up Space", "4.5 down Space", "4.8 up Space"]);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "exec", GameProcess.GameDll, "--scene", "tower", "--window", "320x180", "--input-script", script }) start.ArgumentList.Add(a);
        start.Environment["TARVO_DATA_DIR"] = run.DataFolder;
        using Process game = Process.Start(start)!;
        Task<string> stdout = game.StandardOutput.ReadToEndAsync(), stderr = game.StandardError.ReadToEndAsync();
        try
        {
            // The jump is over a few seconds after the tower shows; then the player closes the window.
            Thread.Sleep(TimeSpan.FromSeconds(6));
            if (game.HasExited) Assert.Fail("the game ended by itself: " + stdout.Result + stderr.Result);
            var until = Stopwatch.StartNew();
            while (!game.WaitForExit(500) && until.Elapsed < TimeSpan.FromSeconds(30)) X11Windows.RequestClose("Tarvo");
            Assert.True(game.HasExited, "the window did not close on the close request");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        string output = stdout.Result + stderr.Result;
        Assert.True(game.ExitCode == 0, output);
        Assert.InRange(ShutdownTests.BestHeight(run.DataFolder), 0.5, 3.0);
    }

    [SkippableFact]
    public void The_end_of_a_window_run_of_set_frames_keeps_the_height_in_the_records()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        using var run = new Autopilot.AutopilotRun();
        string script = run.PathOf("jump.txt");
        // Jumps a few times, so one comes after the start's sections are there under the climber (it waits for them).
        File.WriteAllLines(script, ["1.5 down Space", "1.8 up Space", "3 down Space", "3.3 up Space", "4.5 down Space", "4.8 up Space"]);

        var (exit, output) = GameProcess.RunWithDataFolder(run.DataFolder, "--scene", "tower", "--window", "320x180", "--frames", "330", "--input-script", script);

        Assert.True(exit == 0, output);
        Assert.InRange(ShutdownTests.BestHeight(run.DataFolder), 0.5, 3.0);
    }
}
