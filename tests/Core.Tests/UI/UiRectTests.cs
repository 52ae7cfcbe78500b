/*
 * Checks the arithmetic between canvas units and screen pixels for the scaler and for single
 * rectangles. Most tests build the canvas in code, tick a frame so that the canvas picks up the
 * display, and compare ScreenRect, Contains or AnchoredPosition with numbers worked out by hand. A
 * pixel position is the anchor point on the screen plus the anchored offset times the canvas
 * scale, with the pivot deciding which point of the element lands there. The last test takes the
 * same rule through a scene file and back.
 */
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;
using Tarvo.Core.UI;

namespace Tarvo.Core.Tests.UI;

public class UiRectTests
{
    /// <summary>
    /// The match picks the side: at 1, 1280x1440 gives 1440 / 720 = 2, and at 0, 2560x720 gives
    /// 2560 / 1280 = 2. A width of zero must still give a usable scale, here 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(2560, 1440, 1f, 2f)]
    [InlineData(640, 360, 1f, 0.5f)]
    [InlineData(1280, 1440, 1f, 2f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(0, 720, 1f, 1f)]
    public void The_scaler_follows_the_screen_height_or_width(int width, int height, float match, float expected)
    {
        var engine = new GameEngine();
        // ReferenceResolution is left at its default, so the expected numbers hold only while that
        // is 1280x720.
        CanvasScaler scaler = engine.CreateObject("Canvas").AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ScaleFor(width, height), 4);
    }

    [Fact]
    public void A_scaled_canvas_keeps_elements_in_proportion_and_hit_tests_in_pixels()
    {
        var engine = new GameEngine { Display = new NullDisplay(2560, 1440) };
        SceneObject canvas = engine.CreateObject("Canvas");
        Canvas c = canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        SceneObject button = engine.CreateObject("Button", canvas.Transform);
        UiRect rect = button.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = new Vec2(1f, 1f);
        rect.Pivot = new Vec2(1f, 1f);
        rect.SizeDelta = new Vec2(100, 50);
        // The offset is in canvas units and negative because the anchor is the bottom right
        // corner, with y growing downwards.
        rect.AnchoredPosition = new Vec2(-10, -10);
        engine.Tick(1f / 60f);

        Assert.Equal(2f, c.ScaleFactor);
        (Vec2 min, Vec2 size) = rect.ScreenRect;
        // At scale 2 the inset of 10 becomes 20 pixels and the size 200 by 100, so the top left
        // corner is at (2340, 1320).
        Assert.Equal(new Vec2(2560 - 20 - 200, 1440 - 20 - 100), min);
        Assert.Equal(new Vec2(200, 100), size);
        // The rectangle ends at x 2540 and y 1420, so this point is just inside. The next is 5
        // pixels too far right, and the last is 10 pixels above the top.
        Assert.True(rect.Contains(new Vec2(2539, 1419)));
        Assert.False(rect.Contains(new Vec2(2545, 1419)));
        Assert.False(rect.Contains(new Vec2(2400, 1310)));
    }

    [Fact]
    public void After_a_resize_a_corner_anchored_element_is_still_at_its_corner()
    {
        var engine = new GameEngine { Display = new NullDisplay(1280, 720) };
        SceneObject canvas = engine.CreateObject("Canvas");
        // There is no scaler on this canvas, so units stay pixels at both sizes and only the
        // anchor moves.
        canvas.AddComponent<Canvas>();
        SceneObject o = engine.CreateObject("Corner", canvas.Transform);
        UiRect rect = o.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vec2(1f, 1f);
        rect.SizeDelta = new Vec2(50, 50);
        rect.AnchoredPosition = new Vec2(-10, -10);
        engine.Tick(1f / 60f);
        engine.Display = new NullDisplay(800, 600);
        engine.Tick(1f / 60f);
        // The size of 50 and the inset of 10 together put the corner 60 back from each edge, at
        // (740, 540). The stored offset must not change with the window.
        Assert.Equal(new Vec2(800 - 60, 600 - 60), rect.ScreenRect.Min);
        Assert.Equal(new Vec2(-10, -10), rect.AnchoredPosition);
    }

    [Fact]
    public void Moving_an_element_in_world_space_and_restoring_its_anchored_position_puts_it_back_exactly()
    {
        var engine = new GameEngine();
        SceneObject canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        engine.Display = new NullDisplay(1920, 1080);
        // The canvas has to take its scale of 1.5 before the stick is made, because the world
        // position noted below depends on it.
        engine.Tick(1f / 60f);
        SceneObject stick = engine.CreateObject("Stick", canvas.Transform);
        UiRect rect = stick.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = new Vec2(0.25f, 0.75f);
        rect.AnchoredPosition = new Vec2(12, -30);
        Vec2 start = rect.AnchoredPosition;
        Vec3 world = stick.Transform.Position;

        // Moving the transform directly must carry the rectangle along, which the hit test at the
        // new place shows.
        stick.Transform.Position = new Vec3(800, 200, 0);
        Assert.True(rect.Contains(new Vec2(800, 200)));
        rect.AnchoredPosition = start;

        Assert.Equal(start, rect.AnchoredPosition);
        // The positions are compared without a tolerance, so a drift from converting to pixels and
        // back would fail. The place is 480 + 18 = 498 across and 810 - 45 = 765 down.
        Assert.Equal(world, stick.Transform.Position);
        Assert.Equal(new Vec3(1920 * 0.25f + 12 * 1.5f, 1080 * 0.75f - 30 * 1.5f, 0), world);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(480, 320)]
    public void A_loaded_element_is_placed_from_its_saved_anchors_at_any_window_size_and_saves_them_back(int width, int height)
    {
        using var content = new Tarvo.Core.Tests.Content.TempContent();
        content.Engine.Display = new NullDisplay(width, height);
        // Written at 1280x720: the position is where the button sat in that window.
        content.Write("scenes/hud.json", """
            { "objects": [
              { "id": "canvas", "name": "Canvas", "components": [
                { "type": "Tarvo.Core.UI.Canvas", "fields": {} },
                { "type": "Tarvo.Core.UI.CanvasScaler", "fields": { "ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 1 } } ] },
              { "id": "reset", "name": "Reset", "parent": "canvas", "position": [1268, 12, 0], "components": [
                { "type": "Tarvo.Core.UI.UiRect", "fields": { "AnchoredPosition": [-12, 12], "AnchorMin": [1, 0], "AnchorMax": [1, 0], "Pivot": [1, 0], "SizeDelta": [150, 48] } } ] }
            ] }
            """);
        Scene scene = content.Engine.Content.LoadSceneFile("scenes/hud.json");
        content.Engine.Tick(1f / 60f);

        // The canvas has a single child in this scene, so index 0 is the button.
        UiRect rect = scene.RootObjects.Single(o => o.Name == "Canvas").Transform.Children[0].Object.GetComponent<UiRect>()!;
        float scale = height / 720f;
        (Vec2 min, Vec2 size) = rect.ScreenRect;
        // At 800x600 the scale is 0.8333, so the right edge is at 790, the top at 10 and the width
        // is 125. The saved position of 1268 would lie outside that window.
        Assert.Equal(width - 12f * scale, min.X + size.X, 3);
        Assert.Equal(12f * scale, min.Y, 3);
        Assert.Equal(150f * scale, size.X, 3);

        content.Engine.Content.SaveScene(scene, "scenes/hud.json");
        // The offset must be written back in canvas units, or saving in a small window would move
        // the button for other sizes.
        Assert.Contains("\"AnchoredPosition\": [-12, 12]", content.Read("scenes/hud.json"));
    }
}
