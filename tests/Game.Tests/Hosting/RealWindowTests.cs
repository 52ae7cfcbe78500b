/*
 * Starts the real game in a window and checks what it leaves behind: screenshots, printed shadow
 * counts and the log file. For the picture test, SceneView reads the same scene file, rebuilds its
 * camera with the engine's own types and turns world points into the pixels to sample. Render runs
 * the scene and loads the screenshot, and must use the same window size as SceneView. Each test
 * that writes files works in its own temporary folder and deletes it in a finally block.
 */
using System.Text.Json;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Hosting;

/// <summary>
/// Plays the render test scene in a real window (Xvfb in CI): a red box floating over a grey floor, lit from
/// the side so its shadow falls on open floor. Reports itself skipped where there is no display.
/// </summary>
[Collection(RealWindowCollection.Name)]
public class RealWindowTests
{
    /// <summary>
    /// Shared by the --window argument and the projection in SceneView. If the two differed, the
    /// sampled pixels would miss the points they are meant for.
    /// </summary>
    private const int Width = 640, Height = 360;

    [SkippableFact]
    public void The_render_test_scene_shows_the_box_in_its_colour_and_its_shadow_only_with_shadows_on()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        string folder = Directory.CreateTempSubdirectory("tarvo-window-").FullName;
        try
        {
            // The two runs differ only in --no-shadows, so a difference at the shadow's place can
            // be put down to shadows.
            PngImage on = Render(Path.Combine(folder, "on.png"));
            PngImage off = Render(Path.Combine(folder, "off.png"), "--no-shadows");
            // Checked before sampling, because ToPixel gives coordinates for exactly this size.
            Assert.Equal((Width, Height), (on.Width, on.Height));

            // A frame of one flat colour has a variance of zero.
            Assert.True(on.LuminanceVariance() > 1e-4f, "The frame is blank.");

            var view = SceneView.Load();
            (int bx, int by) = view.ToPixel(new Vec3(0f, 2f, -0.2f));
            var (r, g, b) = on[bx, by];
            Assert.True(r > 0.45f && g < 0.25f && b < 0.25f, $"The box's top at ({bx}, {by}) is ({r:F2}, {g:F2}, {b:F2}), not red.");

            (int sx, int sy) = view.ToPixel(view.ShadowCentre);
            (int lx, int ly) = view.ToPixel(new Vec3(-2.5f, 0f, 0f));
            // Both points lie on the floor in the same picture, so the test compares them with
            // each other and does not depend on overall brightness. With the lit floor at 0.5, the
            // shadow must be below 0.4.
            float shadowed = on.Luminance(sx, sy, 2), lit = on.Luminance(lx, ly, 2);
            Assert.True(shadowed < lit * 0.8f, $"With shadows on the floor under the light's path ({shadowed:F3}) is not darker than the lit floor ({lit:F3}).");

            // The same two points must now agree within 5 percent: with the lit floor at 0.5, from
            // 0.475 to 0.525. This shows that the darkness above came from the shadow and not from
            // the floor's own shading.
            float unshadowed = off.Luminance(sx, sy, 2), litOff = off.Luminance(lx, ly, 2);
            Assert.InRange(unshadowed, litOff * 0.95f, litOff * 1.05f);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public void Shadows_of_a_still_scene_are_drawn_once_and_those_of_a_moving_player_only_as_it_moves()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        var (exit, output) = GameProcess.Run("--scene", "render-test", "--window", "320x180", "--frames", "120");
        Assert.True(exit == 0, output);
        // Matches the game's printed line word for word, so a change to its wording has to be made
        // here too.
        Assert.Contains("Shadow maps drawn in 120 frames: settled casters 1 times, moving casters 0 times.", output, StringComparison.Ordinal);

        // The playground's player stands still after landing; its crate settles. Nothing is redrawn for the rest of the run.
        (exit, output) = GameProcess.Run("--scene", "playground", "--window", "320x180", "--frames", "300");
        Assert.True(exit == 0, output);
        var drawn = System.Text.RegularExpressions.Regex.Match(output, @"settled casters (\d+) times, moving casters (\d+) times");
        Assert.True(drawn.Success, output);
        // Ranges, not exact counts, leave room for the time the player and crate take to settle.
        // Redrawing on each of the 300 frames would exceed both limits.
        Assert.InRange(int.Parse(drawn.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 1, 8);
        Assert.InRange(int.Parse(drawn.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 0, 60);
    }

    [SkippableFact]
    public void The_desktop_game_writes_its_log_to_the_user_data_folder()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        string folder = Directory.CreateTempSubdirectory("tarvo-data-").FullName;
        try
        {
            var (exit, output) = GameProcess.RunWithDataFolder(folder, "--scene", "render-test", "--window", "320x180", "--frames", "5");
            Assert.True(exit == 0, output);
            // Read only after the game has exited, so the log is complete.
            string log = File.ReadAllText(Path.Combine(folder, "Logs", "tarvo.log"));
            Assert.Contains("info: Started in scenes/render-test.json.", log, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public void A_screenshot_replaces_a_link_in_its_place_instead_of_writing_through_it()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        string folder = Directory.CreateTempSubdirectory("tarvo-window-").FullName;
        try
        {
            string victim = Path.Combine(folder, "elsewhere.txt");
            File.WriteAllText(victim, "not a picture");
            string shot = Path.Combine(folder, "shot.png");
            // The link stands where the screenshot will go. Opening that path for writing would
            // follow it and overwrite the text file.
            File.CreateSymbolicLink(shot, victim);

            PngImage picture = Render(shot);

            Assert.Equal("not a picture", File.ReadAllText(victim));
            // A null LinkTarget means that the path is no longer a link; the picture took its
            // place.
            Assert.Null(new FileInfo(shot).LinkTarget);
            Assert.Equal((Width, Height), (picture.Width, picture.Height));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Checks the exit code and the file before loading, so a failed run shows the game's own
    /// output instead of an image loading error.
    /// </summary>
    private static PngImage Render(string path, params string[] extra)
    {
        string[] args = ["--scene", "render-test", "--window", $"{Width}x{Height}", "--frames", "120", "--screenshot", path, .. extra];
        var (exit, output) = GameProcess.Run(args);
        Assert.True(exit == 0, $"The game exited with {exit}:\n{output}");
        Assert.True(File.Exists(path), "No screenshot was written:\n" + output);
        return PngImage.Load(path);
    }

    /// <summary>The scene file's camera and sun, to find where things land on screen.</summary>
    private sealed class SceneView
    {
        /// <summary>
        /// Set only by Load, so an instance made any other way could not place points.
        /// </summary>
        private Mat4 _viewProjection;

        public Vec3 ShadowCentre { get; private set; }

        public static SceneView Load()
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameProcess.ContentRoot, "scenes", "render-test.json")));
            // An id that is missing from the scene leaves its element at default, and the first
            // GetProperty on it throws.
            JsonElement camera = default, sun = default, box = default;
            foreach (JsonElement o in doc.RootElement.GetProperty("objects").EnumerateArray())
            {
                switch (o.GetProperty("id").GetString())
                {
                    case "camera": camera = o; break;
                    case "sun": sun = o; break;
                    case "redbox": box = o; break;
                }
            }
            // The engine's Camera builds the matrices, so the test does not repeat its projection
            // formula.
            var engine = new GameEngine();
            SceneObject cam = engine.CreateObject("Camera");
            cam.Transform.Position = Vec(camera.GetProperty("position"));
            cam.Transform.Rotation = Quat.Euler(Vec(camera.GetProperty("rotation").GetProperty("euler")));
            Camera c = cam.AddComponent<Camera>();
            // Relies on the Camera being the first component listed on the camera object.
            JsonElement fields = camera.GetProperty("components")[0].GetProperty("fields");
            c.FieldOfView = fields.GetProperty("FieldOfView").GetSingle();
            c.NearClipPlane = fields.GetProperty("NearClipPlane").GetSingle();
            c.FarClipPlane = fields.GetProperty("FarClipPlane").GetSingle();

            Vec3 light = Quat.Euler(Vec(sun.GetProperty("rotation").GetProperty("euler"))).Rotate(Vec3.Forward);
            // The factor below is the height divided by the light's fall per unit. From a height
            // of 2 with light (0.6, -0.8, 0) it is 2.5, which moves the shadow 1.5 along x and
            // brings y to 0. The sun must point downwards: a level light would divide by zero.
            Vec3 centre = Vec(box.GetProperty("position"));
            // Where the light's ray through the box's centre meets the floor (y = 0).
            Vec3 shadow = centre + light * (centre.Y / -light.Y);
            // The cast matters: 640 / 360 in whole numbers would give an aspect of 1. The view
            // applies to a point first, then the projection.
            return new SceneView { _viewProjection = c.ProjectionMatrix(Width / (float)Height) * c.ViewMatrix, ShadowCentre = shadow };
        }

        public (int X, int Y) ToPixel(Vec3 world)
        {
            Mat4 m = _viewProjection;
            Vec3 clip = m.MultiplyPoint3x4(world);
            // The fourth row of the matrix product, worked out by hand for the perspective divide
            // below.
            float w = m.M30 * world.X + m.M31 * world.Y + m.M32 * world.Z + m.M33;
            float x = (clip.X / w + 1f) * 0.5f * Width;
            // Maps -1..1 to the picture's height, flipped because image rows count downwards: 1
            // gives row 0, and 0 gives row 180.
            float y = (1f - clip.Y / w) * 0.5f * Height;
            // The right edge works out as 640, one past the last column, so it is clamped to 639.
            // A point out of view also lands on the border instead of outside the image.
            return (Math.Clamp((int)x, 0, Width - 1), Math.Clamp((int)y, 0, Height - 1));
        }

        private static Vec3 Vec(JsonElement a) => new(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
    }
}
