using System.Text.Json;
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Autopilot;

/// <summary>The bot in a real window (Xvfb in CI), where a person watches it climb. Skipped where there is no display.</summary>
[Collection(RealWindowCollection.Name)]
public class AutopilotWindowTests
{
    [SkippableFact]
    public void In_a_window_the_bot_climbs_the_first_stairs_and_the_frame_shows_the_tower()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        using var run = new AutopilotRun();
        string report = run.PathOf("window.json"), shot = run.PathOf("window.png");

        (int code, string output) = GameProcess.Run("--scene", "tower", "--autopilot", "--window", "640x360", "--frames", "600", "--screenshot", shot, "--report", report);

        Assert.True(code == 0, $"exit {code}:\n{AutopilotRun.Tail(output)}");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(report));
        JsonElement r = doc.RootElement;
        // Ten seconds of play climb the courtyard's first stairs, through the same inputs as headless.
        Assert.True(r.GetProperty("maxHeight").GetDouble() > 1.5, $"the bot got no higher than {r.GetProperty("maxHeight")}");
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
        Assert.Equal(600, r.GetProperty("frames").GetInt32());
        Assert.True(PngImage.Load(shot).LuminanceVariance() > 1e-4f, "The frame is blank.");
    }
}
