using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Hosting;

/// <summary>
/// The playground's ground is several boxes side by side. Seen at a grazing angle in a real window, their
/// joins must not show single bright or dark pixels (cracks between the tops letting the sides through).
/// </summary>
public class GroundSeamTests
{
    private const int Width = 640, Height = 360;

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ground_joins_show_no_sparkles(bool shadows)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        string folder = Directory.CreateTempSubdirectory("tarvo-seam-").FullName;
        try
        {
            string content = Path.Combine(folder, "content");
            CopyFolder(GameProcess.ContentRoot, content);
            var found = new List<string>();
            // Low over the join at x = 10, looking across it at a slant, from both sides and from above (the pit out of view).
            (float[] At, float Pitch, float Yaw)[] views = [([4f, 3f, -2f], 35f, 60f), ([16f, 2f, 40f], 20f, 230f), ([10.5f, 6f, 30f], 55f, 160f)];
            for (int v = 0; v < views.Length; v++)
            {
                File.WriteAllText(Path.Combine(content, "scenes", "seam.json"), SeamScene(views[v].At, views[v].Pitch, views[v].Yaw));
                string shot = Path.Combine(folder, $"seam{v}.png");
                string[] args = ["--content", content, "--scene", "seam", "--window", $"{Width}x{Height}", "--frames", "10", "--screenshot", shot];
                if (!shadows) args = [.. args, "--no-shadows"];
                var (exit, output) = GameProcess.Run(args);
                Assert.True(exit == 0, output);
                PngImage image = PngImage.Load(shot);
                for (int y = 1; y < Height - 1; y++)
                    for (int x = 1; x < Width - 1; x++)
                        if (Isolated(image, x, y)) found.Add($"view {v} ({x}, {y})");
            }
            Assert.True(found.Count == 0, $"{found.Count} lone pixels: {string.Join(", ", found.Take(12))}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // A pixel unlike every one of its eight neighbours: a speck, not an edge or a line.
    private static bool Isolated(PngImage image, int x, int y)
    {
        float l = image.Luminance(x, y);
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
                if ((dx != 0 || dy != 0) && MathF.Abs(image.Luminance(x + dx, y + dy) - l) < 0.04f) return false;
        return true;
    }

    /// <summary>The playground's ground boxes, the sun and the sky, and a camera placed as asked.</summary>
    private static string SeamScene(float[] at, float pitch, float yaw)
    {
        JsonNode playground = JsonNode.Parse(File.ReadAllText(Path.Combine(GameProcess.ContentRoot, "scenes", "playground.json")))!;
        var objects = new JsonArray();
        foreach (JsonNode? o in playground["objects"]!.AsArray())
        {
            string id = o!["id"]!.GetValue<string>();
            if (id is not ("sun" or "environment") && !id.StartsWith("ground", StringComparison.Ordinal)) continue;
            JsonNode copy = o.DeepClone();
            copy.AsObject().Remove("parent");
            objects.Add(copy);
        }
        objects.Add(JsonNode.Parse("""
            {"id": "camera", "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, 0], "rotation": {"euler": [0, 0, 0]},
             "components": [{"type": "Tarvo.Core.Rendering.Camera", "fields": {"FieldOfView": 60, "NearClipPlane": 0.1, "FarClipPlane": 400}}]}
            """));
        JsonNode camera = objects[^1]!;
        camera["position"] = new JsonArray(at[0], at[1], at[2]);
        camera["rotation"] = new JsonObject { ["euler"] = new JsonArray(pitch, yaw, 0f) };
        return new JsonObject { ["objects"] = objects }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
