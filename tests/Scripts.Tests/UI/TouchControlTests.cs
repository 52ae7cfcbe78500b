/*
 * Drives a virtual stick, a look pad and a toggle button with pointer samples, then reads their
 * answers back by name from the scene's input registry. Each builder makes a fresh scene, adds one
 * control with its designer values and commits it before the test sends any pointer. The order of
 * queries is part of what is tested: reading a pad axis empties it, and a held query in the frame
 * of a lift flips the toggle. Private designer fields are reached by their string names through
 * DesignerData, so renaming such a field breaks these tests at run time, not at compile time.
 */
using Tarvo.Controller.Input;
using Tarvo.Core.Engine;
using Tarvo.Core.Events;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;
using Tarvo.Scripts.Tests.Support;
using Tarvo.UI;

namespace Tarvo.Scripts.Tests.UI;

/// <summary>The stick, the look pad and the toggle button, driven by pointers through the UI event system.</summary>
public class TouchControlTests
{
    /// <summary>
    /// Lies inside the stick area, which spans 0 to 640 across and 0 to 720 down, with more than 60
    /// pixels of room on each side for a full drag.
    /// </summary>
    private static readonly Vec2 StickPress = new(200f, 500f);

    /// <summary>A stick covering the left half of the screen, with the base's radius of 60 pixels and dead zone of 4.</summary>
    private static (UiScene Ui, VirtualAreaJoystick Stick) Stick(params (string, object?)[] values)
    {
        var ui = new UiScene();
        SceneObject area = ui.Element("Stick Area", ui.Controls, Vec2.Zero, new Vec2(640f, 720f));
        VirtualAreaJoystick stick = ui.Add<VirtualAreaJoystick>(area, values);
        ui.Commit();
        return (ui, stick);
    }

    /// <summary>
    /// Call this only after Commit. When no container was assigned the stick supplies its own, and
    /// the null-forgiving mark does not check that one is there.
    /// </summary>
    private static UiRect Container(VirtualAreaJoystick stick) => (UiRect)DesignerData.Get(stick, "m_JoystickContainer")!;

    [Fact]
    public void The_stick_jumps_under_the_finger_follows_the_drag_and_goes_back_on_release()
    {
        (UiScene ui, VirtualAreaJoystick stick) = Stick();
        UiRect container = Container(stick);
        UiRect knob = (UiRect)DesignerData.Get(stick, "m_Joystick")!;
        Assert.Equal("VirtualAreaJoystick.Container", container.Object.Name);
        Assert.Same(container.Transform, knob.Transform.Parent);
        // Taken before the press, because the press moves the container and the release is
        // compared with this position.
        Vec2 rest = container.AnchoredPosition;

        // The drag is 50 pixels long, so it is past the dead zone of 4 and within the radius of
        // 60, and neither limit alters the expected values.
        ui.PressAndDrag(StickPress, new Vec2(30f, -40f));
        // The container stays where the finger went down, not where the drag ended; only the knob
        // follows the finger.
        Assert.Equal(new Vec3(StickPress.X, StickPress.Y, 0f), container.Transform.Position);
        // Screen y runs down: dragging up is forward.
        Assert.Equal(0.5f, ui.Registry.GetAxis("Horizontal"), 4);
        Assert.Equal(40f / 60f, ui.Registry.GetAxis("Vertical"), 4);
        // The knob keeps the raw screen offset with y running down, while the vertical axis above
        // has its sign turned.
        Assert.Equal(new Vec2(30f, -40f), knob.AnchoredPosition);

        // Lifts at the end of the drag, (230, 460), so the lift itself adds no further movement.
        ui.Touch(StickPress.X + 30f, StickPress.Y - 40f, down: false);
        Assert.Equal(rest, container.AnchoredPosition);
        Assert.Equal(Vec2.Zero, knob.AnchoredPosition);
        Assert.Equal(0f, ui.Registry.GetAxis("Horizontal"));
        Assert.Equal(0f, ui.Registry.GetAxis("Vertical"));
    }

    [Fact]
    public void A_second_finger_neither_moves_nor_restarts_the_stick_and_either_lift_releases_it()
    {
        (UiScene ui, VirtualAreaJoystick stick) = Stick();
        UiRect container = Container(stick);
        // A drag of the whole radius, 60 / 60, gives the full value 1, so any pull from the second
        // finger would show.
        ui.PressAndDrag(StickPress, new Vec2(60f, 0f));
        // Id 1 rests at the end of the drag, 200 + 60 = 260, while Id 2 lands at another point of
        // the same stick area.
        ui.Pointers(
            new PointerSample { Id = 1, Position = new Vec2(260f, 500f), Down = true },
            new PointerSample { Id = 2, Position = new Vec2(400f, 200f), Down = true });
        Assert.Equal(new Vec3(200f, 500f, 0f), container.Transform.Position);
        Assert.Equal(1f, ui.Registry.GetAxis("Horizontal"), 4);

        // The second finger lifts: the stick lets go though the first is still down.
        ui.Pointers(new PointerSample { Id = 1, Position = new Vec2(260f, 500f), Down = true });
        // Leaving Id 2 out of the samples is what lifts it. The stick does not go on following Id
        // 1.
        Assert.False(stick.IsPressed);
        Assert.Equal(0f, ui.Registry.GetAxis("Horizontal"));
    }

    /// <summary>
    /// Each axis takes the curve at |drag| / 60, gives it the sign of the drag and multiplies it. A
    /// drag of -60 on a curve from 0.25 to 1 gives -1, while the untouched vertical axis reads the
    /// curve at 0 and gives +0.25. A zero drag counts as positive: 0.25 * 2 = 0.5 on both axes.
    /// </summary>
    [Theory]
    // multiplier, curve value at 0, curve value at 1, horizontal drag, expected horizontal, expected untouched vertical
    [InlineData(1f, 0f, 1f, 30f, 0.5f, 0f)]
    [InlineData(1f, 0f, 1f, -30f, -0.5f, 0f)]
    [InlineData(2f, 0f, 1f, 60f, 2f, 0f)]
    [InlineData(0f, 0f, 1f, 60f, 0f, 0f)]
    [InlineData(1f, 0.25f, 1f, -60f, -1f, 0.25f)]
    [InlineData(2f, 0.25f, 0.25f, 0f, 0.5f, 0.5f)]
    public void The_output_follows_the_curve_symmetrically_times_the_multiplier(float multiplier, float atZero, float atOne, float dragX, float horizontal, float vertical)
    {
        (UiScene ui, _) = Stick(("m_Multiplier", multiplier), ("m_OutputCurve", Curve.Linear(0f, atZero, 1f, atOne)));
        ui.PressAndDrag(StickPress, new Vec2(dragX, 0f));
        Assert.Equal(horizontal, ui.Registry.GetAxis("Horizontal"), 4);
        Assert.Equal(vertical, ui.Registry.GetAxis("Vertical"), 4);
    }

    [Fact]
    public void A_curve_that_starts_above_zero_answers_while_nobody_touches_the_stick()
    {
        (UiScene ui, _) = Stick(("m_Multiplier", 3f), ("m_OutputCurve", Curve.Linear(0f, 0.1f, 1f, 1f)));
        // No pointer was ever sent, yet the curve is still read at 0: 0.1 * 3 = 0.3 on both axes.
        Assert.Equal(0.3f, ui.Registry.GetAxis("Horizontal"), 4);
        Assert.Equal(0.3f, ui.Registry.GetAxis("Vertical"), 4);
    }

    [Fact]
    public void An_assigned_container_is_kept_and_the_missing_knob_is_made_under_it()
    {
        // Built by hand instead of through Stick(), because the container must already exist in
        // the same scene when it is passed to the stick as a value.
        var ui = new UiScene();
        SceneObject area = ui.Element("Stick Area", ui.Controls, Vec2.Zero, new Vec2(640f, 720f));
        SceneObject own = ui.Element("Own Container", area, new Vec2(100f, 400f), new Vec2(200f, 200f));
        UiRect ownRect = own.GetComponent<UiRect>()!;
        VirtualAreaJoystick stick = ui.Add<VirtualAreaJoystick>(area, ("m_JoystickContainer", ownRect));
        ui.Commit();
        UiRect knob = (UiRect)DesignerData.Get(stick, "m_Joystick")!;
        Assert.Same(ownRect, Container(stick));
        Assert.Same(own.Transform, knob.Transform.Parent);
        // The one child is the assigned container. A container made by the stick would be a second
        // child, and the knob does not count because it sits one level lower.
        Assert.Equal(1, area.Transform.ChildCount);

        ui.PressAndDrag(StickPress, new Vec2(10f, 10f));
        ui.Touch(210f, 510f, down: false);
        // The place to go back to is the one the assigned container had before the press, not a
        // default of the stick.
        Assert.Equal(new Vec2(100f, 400f), ownRect.AnchoredPosition);
    }

    /// <summary>A look pad on the right half answering "Mouse X" and "Mouse Y".</summary>
    private static (UiScene Ui, VirtualDeltaTouchpad Pad) Pad(int width = 1280, int height = 720, params (string, object?)[] values)
    {
        var ui = new UiScene(width, height);
        // Place and size are in canvas units. On the 2560 by 1440 screen, where the canvas is
        // scaled by two, the pad begins at pixel 1280.
        SceneObject area = ui.Element("Look Pad", ui.Controls, new Vec2(640f, 0f), new Vec2(640f, 720f));
        (string, object?)[] all = [("m_HorizontalInputName", "Mouse X"), ("m_VerticalInputName", "Mouse Y"), .. values];
        VirtualDeltaTouchpad pad = ui.Add<VirtualDeltaTouchpad>(area, all);
        ui.Commit();
        return (ui, pad);
    }

    [Fact]
    public void The_pad_reports_each_movement_once_per_axis_and_each_axis_on_its_own()
    {
        (UiScene ui, _) = Pad();
        ui.PressAndDrag(new Vec2(900f, 300f), new Vec2(40f, -20f));
        // The read returns the movement gathered so far and empties this axis, so the same query
        // gives 0 on the next line.
        Assert.Equal(40f, ui.Registry.GetAxis("Mouse X"), 3);
        Assert.Equal(0f, ui.Registry.GetAxis("Mouse X"));
        // Reading x left y alone; dragging up answers positive, as the mouse does.
        Assert.Equal(20f, ui.Registry.GetAxis("Mouse Y"), 3);
        Assert.Equal(0f, ui.Registry.GetAxis("Mouse Y"));

        // The finger stays down at the end of the drag, (900 + 40, 300 - 20), so a held but still
        // finger must add nothing.
        ui.Touch(940f, 280f, down: true);
        Assert.Equal(0f, ui.Registry.GetAxis("Mouse X"));
    }

    [Fact]
    public void Movement_off_the_pad_adds_nothing_and_unread_movement_dies_with_the_lift()
    {
        (UiScene ui, _) = Pad();
        // 700 -> 600 in steps of 25: only the steps that end on the pad (675, 650) count.
        ui.PressAndDrag(new Vec2(700f, 300f), new Vec2(-100f, 0f));
        // The pad begins at x = 640, so the steps ending at 625 and 600 are dropped and two steps
        // of -25 remain.
        Assert.Equal(-50f, ui.Registry.GetAxis("Mouse X"), 3);

        ui.Touch(600f, 300f, down: false);
        // These 30 pixels are deliberately not read before the lift, so the zero below shows that
        // the lift discards them.
        ui.PressAndDrag(new Vec2(1000f, 300f), new Vec2(30f, 0f));
        ui.Touch(1030f, 300f, down: false);
        Assert.Equal(0f, ui.Registry.GetAxis("Mouse X"));
        // A new press at the same point must neither bring the old movement back nor count as
        // movement itself.
        ui.Touch(1030f, 300f, down: true);
        Assert.Equal(0f, ui.Registry.GetAxis("Mouse X"));
    }

    [Fact]
    public void A_canvas_scaled_by_two_halves_the_reported_movement()
    {
        (UiScene ui, _) = Pad(2560, 1440);
        // Pixel (1800, 600) is (900, 300) in canvas units and so on the pad; 40 pixels divided by
        // the scale of 2 give 20.
        ui.PressAndDrag(new Vec2(1800f, 600f), new Vec2(40f, 0f));
        Assert.Equal(20f, ui.Registry.GetAxis("Mouse X"), 3);
    }

    [Fact]
    public void With_axis_input_a_pressed_pad_answers_the_input_manager_and_drags_add_nothing()
    {
        (UiScene ui, VirtualDeltaTouchpad pad) = Pad(values: ("m_UseAxisInput", true));
        ui.Engine.Input.AddMouseDelta(new Vec2(8f, 0f));
        ui.Touch(900f, 300f, down: true);
        float expected = ui.Engine.Input.Axes.GetAxis("Mouse X");
        // Without this check the comparison below would also pass if both sides were 0 and the pad
        // answered nothing.
        Assert.NotEqual(0f, expected);
        Assert.Equal(expected, ui.Registry.GetAxis("Mouse X"));

        // Moves 60 pixels while axis input is on. Switching it off afterwards would reveal the
        // movement if the pad had stored it.
        ui.Touch(960f, 300f, down: true);
        DesignerData.Set(pad, "m_UseAxisInput", false);
        Assert.Equal(0f, ui.Registry.GetAxis("Mouse X"));

        DesignerData.Set(pad, "m_UseAxisInput", true);
        ui.Touch(960f, 300f, down: false);
        // Fresh mouse movement is supplied after the lift, so the zero comes from the pad being
        // released and not from a mouse at rest.
        ui.Engine.Input.AddMouseDelta(new Vec2(8f, 0f));
        ui.Engine.Tick(UiScene.Frame);
        Assert.Equal(0f, ui.Registry.GetAxis("Mouse X"));
    }

    private static (UiScene Ui, VirtualToggleButton Toggle, List<bool> Changes) Toggle(string name = "Run", bool initial = false, bool tick = true)
    {
        var ui = new UiScene();
        SceneObject button = ui.Element("Run Toggle", ui.Controls, new Vec2(1100f, 500f), new Vec2(100f, 100f));
        VirtualToggleButton toggle = ui.Add<VirtualToggleButton>(button, ("m_ButtonName", name), ("m_Toggled", initial));
        var changes = new List<bool>();
        ((CallbackList<bool>)DesignerData.Get(toggle, "m_OnStateChanged")!).AddListener(changes.Add);
        // The listener has to be attached before this call, because the commit announces the
        // initial state. With tick false the frame count stays at 0.
        ui.Commit(tick);
        return (ui, toggle, changes);
    }

    [Fact]
    public void A_tap_flips_the_state_on_the_first_query_of_the_release_frame()
    {
        (UiScene ui, _, List<bool> changes) = Toggle();
        Assert.Equal([false], changes);
        ui.Touch(1150f, 550f, down: true);
        // Holding changes nothing.
        Assert.False(ui.Registry.GetButton("Run", ButtonQueryKind.Held));
        // The lift only marks the frame; the held query on the next line makes the flip and
        // returns the new state.
        ui.Touch(1150f, 550f, down: false);
        Assert.True(ui.Registry.GetButton("Run", ButtonQueryKind.Held));
        // One frame later the lift is out of date, so the same query reads the state without
        // flipping it.
        ui.Engine.Tick(UiScene.Frame);
        Assert.True(ui.Registry.GetButton("Run", ButtonQueryKind.Held));
        Assert.Equal([false, true], changes);

        // Two queries in a release frame flip twice; a release frame without a query flips nothing.
        ui.Tap(1150f, 550f);
        // The state was on, so the first query turns it off and the second turns it on again,
        // which adds false and true to the changes.
        Assert.False(ui.Registry.GetButton("Run", ButtonQueryKind.Held));
        Assert.True(ui.Registry.GetButton("Run", ButtonQueryKind.Held));
        ui.Tap(1150f, 550f);
        // Lets the release frame pass without a query, so the flip is lost and the state stays on.
        ui.Engine.Tick(UiScene.Frame);
        Assert.True(ui.Registry.GetButton("Run", ButtonQueryKind.Held));
        Assert.Equal([false, true, false, true], changes);
    }

    [Fact]
    public void Before_the_first_frame_only_a_lift_flips_the_state()
    {
        // Frame 0: the stamp of a button never lifted is 0 too.
        (UiScene ui, VirtualToggleButton toggle, List<bool> changes) = Toggle(tick: false);
        Assert.Equal(0, ui.Engine.Time.FrameCount);
        // Both numbers are 0 here, so comparing the stamp with the frame count is not enough to
        // tell that a lift took place.
        Assert.False(ui.Registry.GetButton("Run", ButtonQueryKind.Held));
        // The handlers are called directly rather than through pointer samples, which keeps the
        // frame count at 0.
        toggle.OnPointerDown(new PointerEvent());
        Assert.False(ui.Registry.GetButton("Run", ButtonQueryKind.Held));
        toggle.OnPointerUp(new PointerEvent());
        Assert.True(ui.Registry.GetButton("Run", ButtonQueryKind.Held));
        Assert.Equal([false, true], changes);
    }

    [Fact]
    public void An_initial_on_state_is_announced_once_at_creation()
    {
        (UiScene ui, _, List<bool> changes) = Toggle(initial: true);
        ui.Engine.RunFrames(3, UiScene.Frame);
        Assert.Equal([true], changes);
        Assert.True(ui.Registry.GetButton("Run", ButtonQueryKind.Held));
    }

    [Fact]
    public void Only_the_held_query_is_answered_and_others_are_reported()
    {
        (UiScene ui, _, _) = Toggle(initial: true);
        // The toggle is on, so false here means that the kind of query is refused and does not
        // report the state.
        Assert.False(ui.Registry.GetButton("Run", ButtonQueryKind.PressedThisFrame));
        Assert.False(ui.Registry.GetButton("Run", ButtonQueryKind.ReleasedThisFrame));
        Assert.Contains(ui.Log.Entries, e => e.Message == "Error: The virtual toggle button Run Toggle can't be processed as PressedThisFrame");
        Assert.Contains(ui.Log.Entries, e => e.Message == "Error: The virtual toggle button Run Toggle can't be processed as ReleasedThisFrame");
    }

    [Fact]
    public void A_toggle_without_an_input_name_stays_unregistered_and_silent()
    {
        (UiScene ui, _, List<bool> changes) = Toggle(name: "");
        Assert.Contains(ui.Log.Entries, e => e.Message == "Error: The virtual button Run Toggle cannot have an empty input name.");
        Assert.Equal(0, ui.Registry.Count);
        // Even the initial state goes unannounced, whereas a named toggle reports it on commit.
        Assert.Empty(changes);
    }

    [Fact]
    public void Destroying_the_toggle_removes_its_name_whoever_holds_it_now()
    {
        (UiScene ui, VirtualToggleButton toggle, _) = Toggle();
        SceneObject other = ui.Element("Other", ui.Controls, Vec2.Zero, new Vec2(10f, 10f));
        VirtualToggleButton second = ui.Add<VirtualToggleButton>(other, ("m_ButtonName", "Jump"));
        ui.Commit();
        // Hands the name of the first toggle to the second, which was registered under its own
        // name, "Jump", by the commit.
        ui.Registry.Register("Run", second);
        ui.Engine.Destroy(toggle.Object);
        ui.Engine.Tick(UiScene.Frame);
        // Removal goes by name and does not check who holds it, so the second toggle loses "Run"
        // but keeps "Jump".
        Assert.False(ui.Registry.TryGetControl("Run", out _));
        Assert.True(ui.Registry.TryGetControl("Jump", out _));
    }
}
