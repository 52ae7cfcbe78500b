using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Services;

/// <summary>
/// The playground in a real window held to 10 frames per second: every one-second window holds 10
/// frames, below the watchdog's 25, so after five windows (50 frames) the shadows go off.
/// </summary>
public class ShadowWatchdogWindowTests
{
    private const string Trip = "[ShadowsDisabler] Reached specified limit for disabling shadows (Sub 25FPS for 5 seconds). Disabling shadows...";

    [SkippableFact]
    public void At_a_forced_low_frame_rate_the_shadows_go_off_after_five_slow_windows()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        string folder = Directory.CreateTempSubdirectory("tarvo-watchdog-").FullName;
        try
        {
            (PngImage before, string beforeLog) = Run(folder, "before", frames: 40);
            (PngImage after, string afterLog) = Run(folder, "after", frames: 70);

            Assert.DoesNotContain(Trip, beforeLog, StringComparison.Ordinal);
            Assert.Contains(Trip, afterLog, StringComparison.Ordinal);

            // The scene stands still (no presentation: the character's idle breathing would move), so what changed is the shadows: floor that was shaded is lit now, and nothing got darker.
            // The controls hint along the bottom fades out after six seconds, between the two shots, so its rows are left out.
            int sceneRows = before.Height - 60;
            int brighter = 0, darker = 0;
            for (int y = 0; y < sceneRows; y++)
                for (int x = 0; x < before.Width; x++)
                {
                    float change = after.Luminance(x, y) - before.Luminance(x, y);
                    if (change > 0.08f) brighter++;
                    else if (change < -0.08f) darker++;
                }
            int pixels = before.Width * sceneRows;
            Assert.True(brighter > pixels / 50, $"Only {brighter} of {pixels} pixels got lighter; the shadows are still drawn.");
            Assert.True(darker < pixels / 500, $"{darker} pixels got darker; more than the shadows changed.");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static (PngImage Image, string Log) Run(string folder, string name, int frames)
    {
        string data = Path.Combine(folder, name);
        string shot = Path.Combine(folder, name + ".png");
        var (exit, output) = GameProcess.RunWithDataFolder(data, "--scene", "playground", "--no-presentation", "--window", "640x360", "--fps-cap", "10", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot);
        Assert.True(exit == 0, $"The game exited with {exit}:\n{output}");
        return (PngImage.Load(shot), File.ReadAllText(Path.Combine(data, "Logs", "tarvo.log")));
    }
}
