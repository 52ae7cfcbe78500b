using System.Text.Json;
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Hosting;

/// <summary>The window opened with each anti-aliasing setting the player can keep in settings.json, under a real window (Xvfb in CI).</summary>
[Collection(RealWindowCollection.Name)]
public class AntiAliasingWindowTests
{
    [SkippableFact]
    public void The_edge_filter_softens_the_edges_of_the_same_picture_and_the_driver_is_remembered_for_the_next_start()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        string folder = Directory.CreateTempSubdirectory("tarvo-aa-window-").FullName;
        try
        {
            PngImage off = Render(folder, "Off");
            PngImage fast = Render(folder, "Fast");
            Assert.True(fast.LuminanceVariance() > 1e-4f, "The filtered frame is blank.");

            // The same picture: away from edges the filter leaves pixels as they are.
            int same = 0, total = 0;
            for (int y = 0; y < off.Height; y += 7)
                for (int x = 0; x < off.Width; x += 7, total++)
                    if (MathF.Abs(off.Luminance(x, y) - fast.Luminance(x, y)) < 0.02f) same++;
            Assert.True(same > total * 0.85, $"Only {same} of {total} sampled pixels match between the filtered and the plain frame.");

            // Softer: a step spread over two pixels costs half what it did as one, squared. Most edges in view are
            // level or upright, which the filter rightly leaves alone, so the slanted ones make a tenth of the whole.
            double stepsOff = StepEnergy(off), stepsFast = StepEnergy(fast);
            Assert.True(stepsFast < stepsOff * 0.9, $"The filtered frame's steps ({stepsFast:F1}) are not softer than the plain one's ({stepsOff:F1}).");

            using JsonDocument kept = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "Fast", "settings.json")));
            Assert.Equal("Fast", kept.RootElement.GetProperty("antiAliasing").GetString());
            Assert.False(string.IsNullOrWhiteSpace(kept.RootElement.GetProperty("lastRenderer").GetString()));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public void A_multisampled_window_opens_and_draws()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        string folder = Directory.CreateTempSubdirectory("tarvo-aa-window-").FullName;
        try
        {
            Assert.True(Render(folder, "Multisample").LuminanceVariance() > 1e-4f, "The multisampled frame is blank.");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static PngImage Render(string folder, string mode)
    {
        string data = Path.Combine(folder, mode);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), $$"""{ "antiAliasing": "{{mode}}" }""");
        string shot = Path.Combine(folder, mode + ".png");
        var (exit, output) = GameProcess.RunWithDataFolder(data, "--scene", "tower", "--window", "640x360", "--frames", "60", "--screenshot", shot);
        Assert.True(exit == 0, $"The game exited with {exit}:\n{output}");
        return PngImage.Load(shot);
    }

    private static double StepEnergy(PngImage image)
    {
        double sum = 0;
        for (int y = 1; y < image.Height; y++)
            for (int x = 1; x < image.Width; x++)
            {
                float l = image.Luminance(x, y), dx = l - image.Luminance(x - 1, y), dy = l - image.Luminance(x, y - 1);
                sum += dx * dx + dy * dy;
            }
        return sum;
    }
}
