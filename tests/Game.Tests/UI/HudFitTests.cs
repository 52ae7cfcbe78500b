/*
 * Loads a scene headless at a given window size, lays out its HUD with the statistics showing, and
 * checks the result in pixels. Each graphic must lie inside the window, and each text must fit its
 * rect at a readable size. Then the HUD's active direct children are compared pairwise for
 * overlap. Text is measured with the same estimator throughout, so no real font or window is
 * needed.
 */
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;
using Tarvo.Core.UI;
using Tarvo.Game.Hosting;

namespace Tarvo.Game.Tests.UI;

/// <summary>The tower's and the playground's HUD, frame statistics shown, at window sizes from the smallest allowed up, with the headless text estimate.</summary>
public class HudFitTests
{
    /// <summary>
    /// Both scenes get the same ten sizes, among them two portrait windows and one very wide one.
    /// </summary>
    [Theory]
    [InlineData("tower", 480, 320)]
    [InlineData("tower", 500, 700)]
    [InlineData("tower", 640, 480)]
    [InlineData("tower", 800, 600)]
    [InlineData("tower", 1280, 720)]
    [InlineData("tower", 1366, 768)]
    [InlineData("tower", 1920, 1080)]
    [InlineData("tower", 2560, 1440)]
    [InlineData("tower", 3840, 1600)]
    [InlineData("tower", 720, 1280)]
    [InlineData("playground", 480, 320)]
    [InlineData("playground", 500, 700)]
    [InlineData("playground", 640, 480)]
    [InlineData("playground", 800, 600)]
    [InlineData("playground", 1280, 720)]
    [InlineData("playground", 1366, 768)]
    [InlineData("playground", 1920, 1080)]
    [InlineData("playground", 2560, 1440)]
    [InlineData("playground", 3840, 1600)]
    [InlineData("playground", 720, 1280)]
    public void The_hud_fits_the_window_without_overlaps_and_its_text_reads(string scene, int width, int height)
    {
        GameSession session = GameSession.Start(new GameOptions { Scene = scene, Headless = true }, TextWriter.Null,
            engine => engine.Display = new NullDisplay(width, height)) ?? throw new InvalidOperationException($"The {scene} did not load.");
        GameEngine engine = session.Engine;
        UiEventSystem ui = UiEventSystem.Of(engine);
        engine.RunFrames(3, 1f / 60f);
        SceneObject stats = engine.AllObjects().First(o => o.Name == "Frame Stats");
        stats.SetActive(true);
        // More than a second of frames lets real figures replace the panel's dashes, so the text
        // checked is what a player would read.
        engine.RunFrames(70, 1f / 60f);
        // Rects are read only after layout has run on both sides of one more frame, so they belong
        // to the text now shown.
        ui.LayoutCanvases();
        engine.RunFrames(1, 1f / 60f);
        ui.LayoutCanvases();

        Canvas hud = ui.Canvases.First(c => c.Object.Name == "HUD");
        var lines = new List<TextLine>();
        var boxes = new List<(string Name, Vec2 Min, Vec2 Max)>();
        SceneTransform root = hud.Object.Transform;
        // Only direct children are boxed: nested parts lie within their parents and would count as
        // overlaps.
        for (int c = 0; c < root.ChildCount; c++)
        {
            SceneObject child = root.GetChild(c).Object;
            if (!child.ActiveInHierarchy) continue;
            if (child.GetComponent<UiRect>() is not { } rect) continue;
            (var min, var size) = rect.ScreenRect;
            boxes.Add((child.Name, min, min + size));
        }
        foreach (UiGraphic graphic in hud.Object.GetComponentsInChildren<UiGraphic>())
        {
            UiRect rect = graphic.Rect!;
            (var min, var size) = rect.ScreenRect;
            string name = graphic.Object.Name;
            // Half a pixel of slack here and below absorbs rounding in the scaled layout.
            Assert.True(min.X >= -0.5f && min.Y >= -0.5f && min.X + size.X <= width + 0.5f && min.Y + size.Y <= height + 0.5f,
                $"{name} at {min} size {size} leaves the {width}x{height} window");
            if (graphic is not TextDisplay text || string.IsNullOrEmpty(text.Text)) continue;
            // Fit starts from the font size scaled to this window, returns the size it settles on,
            // and leaves the rows in lines as ranges of the text. The checks below measure those
            // rows at that size.
            float font = TextLayout.Fit(text.Text, size.X, text.FontSize * hud.ScaleFactor, text.MinPixelSize, EstimatedTextMeasurer.Instance, lines);
            Assert.True(font >= 11.5f, $"{name} is drawn at {font:F1} px in {width}x{height}");
            foreach (TextLine line in lines)
                Assert.True(EstimatedTextMeasurer.Instance.Measure(text.Text.AsSpan(line.Start, line.Length), font) <= size.X + 0.5f, $"{name}: a row is wider than its {size.X:F0} px in {width}x{height}");
            Assert.True(TextLayout.Height(lines.Count, font) <= size.Y + 0.5f, $"{name}: {lines.Count} rows at {font:F1} px do not fit {size.Y:F0} px in {width}x{height}");
        }
        // Too few boxes would leave the overlap check with little or nothing to compare.
        Assert.True(boxes.Count >= 4, "the HUD's parts were not found: " + string.Join(", ", boxes.Select(b => b.Name)));
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                // Two boxes are apart if a gap exists on either axis. With a ending at x = 110, b
                // may start at 109.6 (110 <= 110.1) but not at 109, unless another side separates
                // them.
                bool apart = a.Max.X <= b.Min.X + 0.5f || b.Max.X <= a.Min.X + 0.5f || a.Max.Y <= b.Min.Y + 0.5f || b.Max.Y <= a.Min.Y + 0.5f;
                Assert.True(apart, $"{a.Name} ({a.Min} to {a.Max}) overlaps {b.Name} ({b.Min} to {b.Max}) in {width}x{height}");
            }
    }
}
