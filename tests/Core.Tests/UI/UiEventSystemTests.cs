/*
 * Drives the UI event system with made-up pointer samples and keys, and checks which element hears
 * what. Scene builds a canvas, Element places a rectangle on it in canvas units, and Pointer feeds
 * one sample and runs one frame, so a row of Pointer calls is a row of frames. Recorder keeps the
 * events in the order they arrive, which lets a test compare the whole sequence and catch extra
 * events as well as missing ones. The button tests count OnClick calls and read the tint instead.
 * UiEventSystem.Of is called before the first pointer frame.
 */
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;

namespace Tarvo.Core.Tests.UI;

public class UiEventSystemTests
{
    /// <summary>
    /// Implements the four pointer interfaces on one component, so their order relative to each
    /// other is kept in a single list.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
    {
        public readonly List<string> Events = [];
        /// <summary>
        /// Overwritten by each drag, so it holds the newest movement and not a sum.
        /// </summary>
        public Vec2 LastDelta;
        public void OnPointerDown(PointerEvent e) => Events.Add("down");
        public void OnPointerUp(PointerEvent e) => Events.Add("up");
        /// <summary>
        /// The button number is part of the entry, so a primary click reads "click0".
        /// </summary>
        public void OnPointerClick(PointerEvent e) => Events.Add("click" + e.Button);
        public void OnDrag(PointerEvent e) { Events.Add("drag"); LastDelta = e.Delta; }
    }

    /// <summary>
    /// Fails on purpose to show that one handler's exception does not keep the press from the next
    /// handler.
    /// </summary>
    private sealed class Thrower : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEvent e) => throw new InvalidOperationException("boom");
    }

    /// <summary>A 1280x720 canvas with a 200x100 element whose top left corner sits at (100, 100).</summary>
    private static (GameEngine Engine, SceneObject Canvas) Scene()
    {
        var engine = new GameEngine();
        SceneObject canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        return (engine, canvas);
    }

    private static SceneObject Element(GameEngine engine, SceneObject parent, string name, Vec2 topLeft, Vec2 size)
    {
        SceneObject o = engine.CreateObject(name, parent.Transform);
        UiRect rect = o.AddComponent<UiRect>();
        // With anchors and pivot at zero, AnchoredPosition is the element's top left corner
        // measured from the canvas's own. Tests can therefore give plain rectangles: (100, 100)
        // with size (200, 100) covers x 100 to 300 and y 100 to 200.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vec2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = topLeft;
        return o;
    }

    /// <summary>
    /// Replaces the whole pointer list and then runs one frame, so a press and its release need two
    /// calls. Only id 0 also sets the left mouse button; with another id the button is set to up.
    /// </summary>
    private static void Pointer(GameEngine engine, float x, float y, bool down, int id = 0)
    {
        engine.Input.SetMouseButton(MouseButton.Left, down && id == 0);
        engine.Input.SetPointers([new PointerSample { Id = id, Position = new Vec2(x, y), Down = down }]);
        engine.Tick(1f / 60f);
    }

    [Fact]
    public void Press_and_release_over_an_element_is_down_up_and_one_click()
    {
        var (engine, canvas) = Scene();
        Recorder r = Element(engine, canvas, "Button", new Vec2(100, 100), new Vec2(200, 100)).AddComponent<Recorder>();
        UiEventSystem.Of(engine);
        Pointer(engine, 150, 150, down: false);
        Pointer(engine, 150, 150, down: true);
        // A second frame with the pointer down and unmoved must add nothing, neither another
        // "down" nor a "drag".
        Pointer(engine, 150, 150, down: true);
        // The release is 10 pixels from the press but still over the element, so it counts as a
        // click.
        Pointer(engine, 160, 150, down: false);
        Assert.Equal(["down", "up", "click0"], r.Events);
    }

    [Fact]
    public void Drag_and_up_go_to_the_pressed_element_even_off_it_and_no_click_follows()
    {
        var (engine, canvas) = Scene();
        Recorder r = Element(engine, canvas, "Pad", new Vec2(100, 100), new Vec2(200, 100)).AddComponent<Recorder>();
        UiEventSystem.Of(engine);
        Pointer(engine, 150, 150, down: true);
        Pointer(engine, 700, 500, down: true);
        // The delta is the step since the last frame: 700 - 150 and 500 - 150.
        Assert.Equal(new Vec2(550, 350), r.LastDelta);
        Pointer(engine, 700, 500, down: false);
        Assert.Equal(["down", "drag", "up"], r.Events);
    }

    [Fact]
    public void A_press_outside_every_element_reaches_nobody_and_a_later_drag_over_one_does_not_either()
    {
        var (engine, canvas) = Scene();
        Recorder r = Element(engine, canvas, "Pad", new Vec2(100, 100), new Vec2(200, 100)).AddComponent<Recorder>();
        UiEventSystem.Of(engine);
        Pointer(engine, 900, 600, down: true);
        // The pointer is already down when it comes over the pad, so this is no new press and the
        // pad gets neither a drag nor the release.
        Pointer(engine, 150, 150, down: true);
        Pointer(engine, 150, 150, down: false);
        Assert.Empty(r.Events);
    }

    [Fact]
    public void The_later_sibling_is_on_top_and_takes_the_press()
    {
        var (engine, canvas) = Scene();
        Recorder below = Element(engine, canvas, "Below", new Vec2(100, 100), new Vec2(200, 100)).AddComponent<Recorder>();
        Recorder above = Element(engine, canvas, "Above", new Vec2(150, 120), new Vec2(50, 50)).AddComponent<Recorder>();
        UiEventSystem.Of(engine);
        // This point lies in both rectangles, as Above covers x 150 to 200 and y 120 to 170 inside
        // Below. The release at (120, 110) is over Below only, yet the "up" still goes to Above,
        // and neither element gets a click.
        Pointer(engine, 160, 130, down: true);
        Pointer(engine, 120, 110, down: false);
        Assert.Equal(["down", "up"], above.Events);
        Assert.Empty(below.Events);
    }

    [Fact]
    public void Each_touch_is_its_own_pointer()
    {
        var (engine, canvas) = Scene();
        Recorder left = Element(engine, canvas, "Left", new Vec2(0, 0), new Vec2(100, 100)).AddComponent<Recorder>();
        Recorder right = Element(engine, canvas, "Right", new Vec2(1000, 0), new Vec2(100, 100)).AddComponent<Recorder>();
        UiEventSystem.Of(engine);
        // Both touches go down in the same frame, so each needs its own pressed element and last
        // position.
        engine.Input.SetPointers([new PointerSample { Id = 1, Position = new Vec2(50, 50), Down = true }, new PointerSample { Id = 2, Position = new Vec2(1050, 50), Down = true }]);
        engine.Tick(1f / 60f);
        // Touch 2 lifts (vanishes from the list); touch 1 keeps moving.
        engine.Input.SetPointers([new PointerSample { Id = 1, Position = new Vec2(60, 50), Down = true }]);
        engine.Tick(1f / 60f);
        Assert.Equal(["down", "drag"], left.Events);
        // Right gets its release and click although no sample with Down false was sent for touch
        // 2. Left has only a drag, so the end of one touch did not end the other.
        Assert.Equal(["down", "up", "click0"], right.Events);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_frame_goes_on()
    {
        var (engine, canvas) = Scene();
        SceneObject e = Element(engine, canvas, "Both", new Vec2(100, 100), new Vec2(200, 100));
        // The failing component is added ahead of the recorder on the same object, so the
        // recorder's "down" shows that the press went on past the exception.
        e.AddComponent<Thrower>();
        Recorder r = e.AddComponent<Recorder>();
        var log = new Tarvo.Core.Diagnostics.MemoryLogSink();
        engine.Log.AddSink(log);
        UiEventSystem.Of(engine);
        Pointer(engine, 150, 150, down: true);
        Assert.Equal(["down"], r.Events);
        Assert.Contains(log.Entries, l => l.Message.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last number adds up one pointer click and one submit. Button 0 counts for both and gives
    /// 2, button 1 leaves only the submit and gives 1, and a button that is not interactable or not
    /// enabled gives 0.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0, 2)]
    [InlineData(true, true, 1, 1)]
    [InlineData(false, true, 0, 0)]
    [InlineData(true, false, 0, 0)]
    public void A_button_clicks_for_a_primary_click_and_a_submit_only_while_interactable_and_active(bool interactable, bool active, int button, int clicks)
    {
        var (engine, canvas) = Scene();
        SceneObject o = Element(engine, canvas, "Button", new Vec2(100, 100), new Vec2(200, 100));
        o.AddComponent<UiImage>();
        UiButton b = o.AddComponent<UiButton>();
        b.Interactable = interactable;
        int count = 0;
        b.OnClick.AddListener(() => count++);
        if (!active) b.Enabled = false;
        // The handlers are called directly, with no pointer frame, so the button itself must do
        // the refusing. Submit also has to work with a null event.
        b.OnPointerClick(new PointerEvent(new Vec2(150, 150), Vec2.Zero, button));
        b.OnSubmit(null);
        Assert.Equal(clicks, count);
    }

    [Fact]
    public void Submit_clicks_the_selected_button_and_flashes_its_pressed_colour()
    {
        var (engine, canvas) = Scene();
        SceneObject o = Element(engine, canvas, "Button", new Vec2(100, 100), new Vec2(200, 100));
        UiImage image = o.AddComponent<UiImage>();
        UiButton b = o.AddComponent<UiButton>();
        int count = 0;
        b.OnClick.AddListener(() => count++);
        UiEventSystem ui = UiEventSystem.Of(engine);
        Pointer(engine, 150, 150, down: true);
        Assert.Equal(b.PressedColor, image.Tint);
        // The release completes the click and leaves the button selected, which is what lets Enter
        // reach it below without a pointer.
        Pointer(engine, 150, 150, down: false);
        Assert.Equal(1, count);
        Assert.Same(o, ui.Selected);
        Assert.Equal(b.NormalColor, image.Tint);

        engine.Input.SetKey(Key.Enter, true);
        engine.Tick(1f / 60f);
        Assert.Equal(2, count);
        // A submit has no release to end the pressed look, so the button still shows it after this
        // frame.
        Assert.True(b.IsPressed);
        Assert.Equal(b.PressedColor, image.Tint);
        engine.Input.SetKey(Key.Enter, false);
        // Twenty frames are a third of a second, by which time the flash must have ended by
        // itself.
        engine.RunFrames(20, 1f / 60f);
        Assert.False(b.IsPressed);
        Assert.Equal(b.NormalColor, image.Tint);
    }
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Space_in_play_does_not_click_a_button_pressed_earlier(bool capture)
    {
        var (engine, canvas) = Scene();
        SceneObject o = Element(engine, canvas, "Reset", new Vec2(100, 100), new Vec2(200, 100));
        o.AddComponent<UiImage>();
        UiButton b = o.AddComponent<UiButton>();
        int count = 0;
        b.OnClick.AddListener(() => count++);
        UiEventSystem ui = UiEventSystem.Of(engine);
        Pointer(engine, 150, 150, down: true);
        Pointer(engine, 150, 150, down: false);
        Assert.Equal(1, count);

        // Back to play: a click out in the world, or the window taking the mouse for looking.
        if (capture)
        {
            // The capture case has no pointer press at all: the list is empty and only
            // CursorCaptured can clear the selection.
            engine.Input.SetPointers([]);
            engine.Input.CursorCaptured = true;
            engine.Tick(1f / 60f);
        }
        else
        {
            // This point is well outside the button's x 100 to 300, so the press lands on no
            // element and must drop the selection.
            Pointer(engine, 900, 500, down: true);
            Pointer(engine, 900, 500, down: false);
        }
        Assert.Null(ui.Selected);

        // With nothing selected the key has no button to submit to, so the count stays at the one
        // real click.
        engine.Input.SetKey(Key.Space, true);
        engine.Tick(1f / 60f);
        Assert.Equal(1, count);
    }
}
