/*
 * Loads canvases from scene JSON and checks where their elements land on screens of different
 * sizes. Each test sets the engine's display, loads the scene and ticks one frame so that the
 * canvas takes up its scale, then reads ScreenRect in pixels or ScaleFactor. The scenes are
 * written for 1280x720 with MatchWidthOrHeight at 1, so the expected scale is the screen height
 * divided by 720 until a test changes the scaler. The elements store a position but no
 * AnchoredPosition, so their distance from the anchor has to be worked out from the reference size
 * and not from the current window.
 */
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;
using Tarvo.Core.Tests.Content;
using Tarvo.Core.UI;

namespace Tarvo.Core.Tests.UI;

public class CanvasLayoutTests
{
    // Laid out at 1280x720: a box in the middle, a button 12 units in from the top right corner.
    private const string Scene = """
        { "objects": [
          { "id": "canvas", "name": "Canvas", "components": [
            { "type": "Tarvo.Core.UI.Canvas", "fields": {} },
            { "type": "Tarvo.Core.UI.CanvasScaler", "fields": { "ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 1 } } ] },
          { "id": "box", "name": "Box", "parent": "canvas", "position": [640, 360, 0], "components": [
            { "type": "Tarvo.Core.UI.UiRect", "fields": { "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "Pivot": [0.5, 0.5], "SizeDelta": [400, 200] } } ] },
          { "id": "corner", "name": "Corner", "parent": "canvas", "position": [1268, 12, 0], "components": [
            { "type": "Tarvo.Core.UI.UiRect", "fields": { "AnchorMin": [1, 0], "AnchorMax": [1, 0], "Pivot": [1, 0], "SizeDelta": [64, 64] } } ] }
        ] }
        """;

    /// <summary>
    /// The sizes cover the reference itself, smaller and larger screens, and a portrait one. At
    /// 800x600 the scale is 0.8333: the box is 333.3 wide and centred on (400, 300), and the corner
    /// button ends at x 790 with its top at y 10.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(480, 320)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void Elements_placed_at_the_reference_size_keep_to_their_anchors_on_any_screen(int width, int height)
    {
        using var content = new TempContent();
        content.Engine.Display = new NullDisplay(width, height);
        content.Write("scenes/ui.json", Scene);
        content.Engine.ActiveScene = content.Engine.Content.LoadSceneFile("scenes/ui.json");
        content.Engine.Tick(1f / 60f);
        float scale = height / 720f;

        (Vec2 min, Vec2 size) = content.Engine.AllObjects().First(o => o.Name == "Box").GetComponent<UiRect>()!.ScreenRect;
        // The box's pivot and anchors are all at the middle, so its centre must be the screen's
        // centre whatever the scale. The last argument compares to one decimal, which leaves room
        // for float rounding.
        Assert.Equal(width / 2f, min.X + size.X / 2f, 1);
        Assert.Equal(height / 2f, min.Y + size.Y / 2f, 1);
        Assert.Equal(400f * scale, size.X, 1);

        (min, size) = content.Engine.AllObjects().First(o => o.Name == "Corner").GetComponent<UiRect>()!.ScreenRect;
        // The pivot [1, 0] is the top right corner, so the right edge and the top are the sides
        // held at 12 scaled units. At 480x320 that is 5.33 pixels, giving a right edge of 474.67.
        Assert.Equal(width - 12f * scale, min.X + size.X, 1);
        Assert.Equal(12f * scale, min.Y, 1);
    }

    [Fact]
    public void The_canvas_scale_follows_a_change_of_screen_or_scaler_settings_at_the_next_frame()
    {
        using var content = new TempContent();
        content.Engine.Display = new NullDisplay(1280, 720);
        content.Write("scenes/ui.json", Scene);
        content.Engine.ActiveScene = content.Engine.Content.LoadSceneFile("scenes/ui.json");
        content.Engine.Tick(1f / 60f);
        var canvasObject = content.Engine.AllObjects().First(o => o.Name == "Canvas");
        Canvas canvas = canvasObject.GetComponent<Canvas>()!;
        CanvasScaler scaler = canvasObject.GetComponent<CanvasScaler>()!;
        Assert.Equal(1f, canvas.ScaleFactor, 4);

        // With the match still at 1 only the height counts, so 720 / 360 gives 2. The new value
        // shows after the next tick, so each change here is followed by one.
        scaler.ReferenceResolution = new Vec2(1280f, 360f);
        content.Engine.Tick(1f / 60f);
        Assert.Equal(2f, canvas.ScaleFactor, 4);

        // A match of 0 switches to the width, and 1280 / 1280 gives 1 although the heights still
        // differ by a factor of two.
        scaler.MatchWidthOrHeight = 0f;
        content.Engine.Tick(1f / 60f);
        Assert.Equal(1f, canvas.ScaleFactor, 4);

        // The width still decides, so 640 / 1280 gives 0.5. The same factor must be in the canvas
        // transform for x and y, while z stays 1.
        content.Engine.Display = new NullDisplay(640, 360);
        content.Engine.Tick(1f / 60f);
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vec3(0.5f, 0.5f, 1f), canvasObject.Transform.LocalScale);
    }

    [Fact]
    public void A_hidden_panel_shown_after_the_window_changed_size_is_at_its_anchors_before_the_next_frame()
    {
        const string hidden = """
            { "objects": [
              { "id": "canvas", "name": "Canvas", "components": [
                { "type": "Tarvo.Core.UI.Canvas", "fields": {} },
                { "type": "Tarvo.Core.UI.CanvasScaler", "fields": { "ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 1 } } ] },
              { "id": "panel", "name": "Panel", "parent": "canvas", "active": false, "position": [0, 0, 0], "components": [
                { "type": "Tarvo.Core.UI.UiRect", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "Pivot": [0, 0], "SizeDelta": [0, 0] } } ] },
              { "id": "close", "name": "Close", "parent": "panel", "position": [1268, 12, 0], "components": [
                { "type": "Tarvo.Core.UI.UiRect", "fields": { "AnchorMin": [1, 0], "AnchorMax": [1, 0], "Pivot": [1, 0], "SizeDelta": [64, 64] } } ] }
            ] }
            """;
        using var content = new TempContent();
        content.Engine.Display = new NullDisplay(800, 600);
        content.Write("scenes/ui.json", hidden);
        content.Engine.ActiveScene = content.Engine.Content.LoadSceneFile("scenes/ui.json");
        content.Engine.Tick(1f / 60f);
        // The size changes while the panel is inactive, so the scale goes from 0.8333 to 1.5
        // without the panel being shown. A layout kept from the 800x600 frame would be wrong from
        // here on.
        content.Engine.Display = new NullDisplay(1920, 1080);
        content.Engine.Tick(1f / 60f);

        // No tick follows, so the rectangle read next must already be right for the new window.
        content.Engine.AllObjects().First(o => o.Name == "Panel").SetActive(true);

        (Vec2 min, Vec2 size) = content.Engine.AllObjects().First(o => o.Name == "Close").GetComponent<UiRect>()!.ScreenRect;
        // Close sits 12 units in from its parent's top right corner, and the panel stretches over
        // the whole canvas. At scale 1.5 that puts the right edge at 1902 and the top at 18, with
        // a width of 96.
        Assert.Equal(1920f - 12f * 1.5f, min.X + size.X, 1);
        Assert.Equal(12f * 1.5f, min.Y, 1);
        Assert.Equal(64f * 1.5f, size.X, 1);
    }
}
