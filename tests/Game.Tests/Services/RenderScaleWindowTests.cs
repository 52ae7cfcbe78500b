using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Services;

/// <summary>On the desktop the resolution adjuster scales only the 3D scene: the window keeps its size and the UI stays sharp.</summary>
public class RenderScaleWindowTests
{
    private const int Width = 640, Height = 360;

    [SkippableFact]
    public void A_quarter_scale_blurs_the_scene_but_not_the_ui_and_keeps_the_window_size()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        string folder = Directory.CreateTempSubdirectory("tarvo-scale-").FullName;
        try
        {
            PngImage full = Render(folder, "full", 1f);
            PngImage quarter = Render(folder, "quarter", 0.25f);
            Assert.Equal((Width, Height), (quarter.Width, quarter.Height));

            // Sharpness of the scene between the top row of the HUD and the hint bar (both drawn sharp at any
            // scale): fine detail is lost at a quarter of the pixels.
            float sceneFull = Detail(full, 60, Height - 60), sceneQuarter = Detail(quarter, 60, Height - 60);
            Assert.True(sceneQuarter < sceneFull * 0.6f, $"The scaled scene is as detailed ({sceneQuarter} sharp steps) as the full one ({sceneFull}).");

            // The hint text is drawn at the window's size in both: its bright pixels stay bright.
            int text = 0, kept = 0;
            for (int y = Height - 35; y < Height - 5; y++)
                for (int x = 0; x < Width; x++)
                    if (full.Luminance(x, y) > 0.9f)
                    {
                        text++;
                        if (quarter.Luminance(x, y) > 0.85f) kept++;
                    }
            Assert.True(text > 100, "No hint text found.");
            Assert.True(kept > text * 0.95f, $"Only {kept} of {text} text pixels stayed sharp.");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// How many pixels break sharply from the line through their horizontal neighbours. Stretched pixels are
    /// blended linearly between their samples, so they keep almost none, however strong the scene's contrast
    /// (a plain neighbour difference still counts the ramps a stretched high-contrast edge leaves).
    /// </summary>
    private static float Detail(PngImage image, int fromRow, int toRow)
    {
        int sharp = 0;
        for (int y = fromRow; y < toRow; y++)
            for (int x = 1; x < image.Width - 1; x++)
                if (Math.Abs(image.Luminance(x, y) - 0.5f * (image.Luminance(x - 1, y) + image.Luminance(x + 1, y))) > 0.05f) sharp++;
        return sharp;
    }

    private static PngImage Render(string folder, string name, float scale)
    {
        string content = Path.Combine(folder, name, "content");
        foreach (string file in Directory.EnumerateFiles(GameProcess.ContentRoot, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(content, Path.GetRelativePath(GameProcess.ContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // The playground with a render scale component of its own (the game keeps it on the title).
        string scene = Path.Combine(content, "scenes", "playground.json");
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(scene))!;
        string adjuster = $$"""
            { "id": "renderscale", "name": "Render Scale", "components": [ { "type": "Tarvo.Helper.ResolutionAdjuster",
              "fields": { "_unknownScale": {{scale.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } } ] }
            """;
        doc["objects"]!.AsArray().Add(System.Text.Json.Nodes.JsonNode.Parse(adjuster));
        File.WriteAllText(scene, doc.ToJsonString());

        string shot = Path.Combine(folder, name + ".png");
        var (exit, output) = GameProcess.RunWithDataFolder(Path.Combine(folder, name, "data"),
            "--content", content, "--scene", "playground", "--window", $"{Width}x{Height}", "--frames", "20", "--screenshot", shot);
        Assert.True(exit == 0, $"The game exited with {exit}:\n{output}");
        return PngImage.Load(shot);
    }
}
