/*
 * Starts the playground headless on a display of a given size, lays out its canvases and checks
 * each graphic against the window. Texts are then fitted again with the same width, scaled font
 * size and minimum the HUD gives them, and the resulting rows are measured. Sizes are in screen
 * pixels, with half a pixel allowed for rounding.
 */
using Tarvo.Core.Engine;
using Tarvo.Core.Rendering;
using Tarvo.Core.UI;
using Tarvo.Game.Hosting;

namespace Tarvo.Game.Tests.UI;

/// <summary>The playground's HUD at the window sizes a player may choose, measured with the headless text estimate.</summary>
public class HudLayoutTests
{
    [Theory]
    [InlineData(480, 320)]
    [InlineData(800, 600)]
    [InlineData(500, 700)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void Every_element_stays_inside_the_window_and_its_text_fits_readably(int width, int height)
    {
        GameSession session = GameSession.Start(new GameOptions { Scene = "playground", Headless = true }, TextWriter.Null,
            engine => engine.Display = new NullDisplay(width, height)) ?? throw new InvalidOperationException("The playground did not load.");
        GameEngine engine = session.Engine;
        UiEventSystem ui = UiEventSystem.Of(engine);
        engine.RunFrames(3, 1f / 60f);
        // Lays the canvases out once more after the frames, so the rectangles read below are
        // current.
        ui.LayoutCanvases();

        var lines = new List<TextLine>();
        int checkedTexts = 0;
        foreach (Canvas canvas in ui.Canvases)
        {
            foreach (UiGraphic graphic in canvas.Object.GetComponentsInChildren<UiGraphic>())
            {
                UiRect rect = graphic.Rect!;
                (var min, var size) = rect.ScreenRect;
                string name = graphic.Object.Name;
                Assert.True(min.X >= -0.5f && min.Y >= -0.5f && min.X + size.X <= width + 0.5f && min.Y + size.Y <= height + 0.5f,
                    $"{name} at {min} size {size} leaves the {width}x{height} window");
                // Other graphics and empty texts have only their bounds checked.
                if (graphic is not TextDisplay text || string.IsNullOrEmpty(text.Text)) continue;
                // Returns the font size chosen and leaves the rows in lines. The wanted size grows
                // with the canvas scale, while the minimum is passed in unscaled.
                float font = TextLayout.Fit(text.Text, size.X, text.FontSize * canvas.ScaleFactor, text.MinPixelSize, EstimatedTextMeasurer.Instance, lines);
                Assert.True(font >= 11.5f, $"{name} is drawn at {font:F1} px");
                foreach (TextLine line in lines)
                    Assert.True(EstimatedTextMeasurer.Instance.Measure(text.Text.AsSpan(line.Start, line.Length), font) <= size.X + 0.5f, $"{name}: a row is wider than its {size.X:F0} px");
                Assert.True(TextLayout.Height(lines.Count, font) <= size.Y + 0.5f, $"{name}: {lines.Count} rows at {font:F1} px do not fit {size.Y:F0} px");
                checkedTexts++;
            }
        }
        // Without this count the test would pass on a HUD with no texts at all.
        Assert.True(checkedTexts >= 2, "the HUD's texts were not found");
    }
}
