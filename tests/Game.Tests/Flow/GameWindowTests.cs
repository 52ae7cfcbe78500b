using System.Text.Json.Nodes;
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Flow;

/// <summary>
/// The game in a real window (Xvfb in CI), played from a timed key script with F12 screenshots along the
/// way: the title, the loading screen, the tower at the start and halfway up, the pause menu, the help
/// overlay and the touch controls. The pictures are kept in the scratch folder for a person to look at.
/// </summary>
[Collection(RealWindowCollection.Name)]
public class GameWindowTests
{
    private const int Width = 1280, Height = 720;

    public static string ScreenshotFolder => Path.Combine(GameProcess.ScratchDataFolder, "game-screens");

    [SkippableFact]
    public void A_session_from_the_title_to_the_touch_controls_draws_every_screen_and_the_clock_moves_on_the_hud()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        string folder = Directory.CreateTempSubdirectory("tarvo-screens-").FullName;
        try
        {
            string[] names = ["title", "loading", "tower-start", "clock-early", "clock-later", "pause", "help", "touch"];
            string script = Write(folder, "session.txt",
                "2.0 down F12", "2.1 up F12",
                "2.6 down Enter", "2.7 up Enter",
                "3.6 down F12", "3.7 up F12",
                "8.5 down F12", "8.6 up F12",
                // Walk over the start line so the clock runs; two pictures of the HUD three seconds apart.
                "9.0 down W", "10.2 up W",
                "10.8 down F12", "10.9 up F12",
                "13.8 down F12", "13.9 up F12",
                "14.3 down Escape", "14.4 up Escape",
                "15.0 down F12", "15.1 up F12",
                "15.5 down Escape", "15.6 up Escape",
                "16.1 down F1", "16.2 up F1",
                "16.8 down F12", "16.9 up F12",
                "17.3 down Escape", "17.4 up Escape",
                "17.9 down LeftControl", "18.0 down Insert", "18.1 up Insert", "18.2 up LeftControl",
                "18.8 down F12", "18.9 up F12",
                "19.4 quit");
            List<string> shots = Play(Path.Combine(folder, "session"), script);
            Assert.True(shots.Count == names.Length, $"{shots.Count} screenshots instead of {names.Length}");

            string halfway = PlayHalfway(folder);
            var all = shots.Zip(names).Select(s => (Path: s.First, Name: s.Second)).Append((Path: halfway, Name: "tower-halfway")).ToList();
            Directory.CreateDirectory(ScreenshotFolder);
            var images = new Dictionary<string, PngImage>();
            foreach ((string path, string name) in all)
            {
                File.Copy(path, Path.Combine(ScreenshotFolder, name + ".png"), overwrite: true);
                PngImage image = PngImage.Load(path);
                Assert.Equal((Width, Height), (image.Width, image.Height));
                Assert.True(image.LuminanceVariance() > 1e-4f, $"The {name} screenshot is blank.");
                images[name] = image;
            }

            // Each screen looks different from the one before it.
            for (int i = 1; i < all.Count; i++)
            {
                if (all[i].Name == "clock-later") continue;
                Assert.True(Difference(images[all[i - 1].Name], images[all[i].Name], 0, 0, Width, Height) > 0.01f,
                    $"The {all[i].Name} screenshot looks like the {all[i - 1].Name} one.");
            }
            // The run timer's text, top middle of the HUD, shows another time three seconds on.
            float hud = Difference(images["clock-early"], images["clock-later"], 590, 18, 690, 62);
            Assert.True(hud > 0.015f, $"The clock's region hardly changed ({hud:F3}).");
            // The touch controls: the stick's ring sits low on the left, brighter than the same spot before.
            Assert.True(images["touch"].Luminance(200, 520, 20) > images["help"].Luminance(200, 520, 20) + 0.02f || Difference(images["pause"], images["touch"], 110, 430, 290, 610) > 0.02f,
                "No stick shows on the left with the touch controls on.");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The tower with the player started halfway up (a copy of the content, for this picture only).</summary>
    private static string PlayHalfway(string folder)
    {
        string content = Path.Combine(folder, "content");
        foreach (string file in Directory.EnumerateFiles(GameProcess.ContentRoot, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(content, Path.GetRelativePath(GameProcess.ContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string scene = Path.Combine(content, "scenes", "tower.json");
        JsonNode doc = JsonNode.Parse(File.ReadAllText(scene))!;
        JsonNode player = doc["objects"]!.AsArray().First(o => (string?)o!["id"] == "player")!;
        // On section 9's floor, where its route starts.
        player["position"] = new JsonArray(8, 200.6, -1.4);
        File.WriteAllText(scene, doc.ToJsonString());
        string script = Write(folder, "halfway.txt", "6.0 down F12", "6.1 up F12", "6.6 quit");
        List<string> shots = Play(Path.Combine(folder, "halfway"), script, "--content", content, "--scene", "tower");
        Assert.True(shots.Count == 1, $"{shots.Count} screenshots halfway up");
        return shots[0];
    }

    private static List<string> Play(string data, string script, params string[] extra)
    {
        string[] args = ["--window", $"{Width}x{Height}", "--input-script", script, .. extra];
        var (exit, output) = GameProcess.RunWithDataFolder(data, args);
        Assert.True(exit == 0, $"The game exited with {exit}:\n{output}");
        string screens = Path.Combine(data, "Screenshots");
        Assert.True(Directory.Exists(screens), "No screenshots were taken:\n" + output);
        // The names carry the time to the millisecond, so they sort in the order they were taken.
        return Directory.GetFiles(screens, "*.png").Order(StringComparer.Ordinal).ToList();
    }

    private static string Write(string folder, string name, params string[] lines)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>The mean luminance difference over a region, 0 to 1.</summary>
    private static float Difference(PngImage a, PngImage b, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2, n++)
                sum += Math.Abs(a.Luminance(x, y) - b.Luminance(x, y));
        return (float)(sum / Math.Max(1, n));
    }
}
