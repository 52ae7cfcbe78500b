/*
 * Tests the stick's arithmetic and registration by calling its pointer handlers directly, without
 * simulated touches. The constructor makes a canvas with a registry, and Stick adds a
 * PlainJoystick with radius 50 and dead zone 5. A press must come first; drags then move the
 * offset and the knob, and the release returns both to rest.
 */
using Tarvo.Controller.Input;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;

namespace Tarvo.Controller.Tests.Input;

public sealed class VirtualJoystickBaseTests
{
    private readonly GameEngine _engine = new();
    private readonly VirtualControlRegistry _registry;
    private readonly SceneObject _canvas;

    public VirtualJoystickBaseTests()
    {
        _canvas = _engine.CreateObject("Canvas");
        _canvas.AddComponent<CanvasScaler>();
        _registry = _canvas.AddComponent<VirtualControlRegistry>();
    }

    /// <summary>
    /// Builds the stick inactive, so that knob, radius and dead zone are set before activation
    /// registers it. The canvas scale is applied first and affects how drag pixels turn into stick
    /// units.
    /// </summary>
    private PlainJoystick Stick(float canvasScale = 1f)
    {
        _canvas.Transform.LocalScale = new Vec3(canvasScale, canvasScale, 1f);
        SceneObject o = _engine.CreateObject("Stick", _canvas.Transform);
        o.AddComponent<UiRect>();
        o.SetActive(false);
        var stick = o.AddComponent<PlainJoystick>();
        SceneObject knob = _engine.CreateObject("Knob", o.Transform);
        stick.Knob = knob.AddComponent<UiRect>();
        stick.Radius = 50f;
        stick.DeadZone = 5f;
        o.SetActive(true);
        return stick;
    }

    [Fact]
    public void Registers_under_both_names_and_answers_the_drag_within_its_radius()
    {
        PlainJoystick stick = Stick();
        Vec2 rest = stick.Knob!.AnchoredPosition;
        Assert.True(_registry.TryGetControl("Horizontal", out VirtualControlBase h) && ReferenceEquals(h, stick));
        Assert.True(_registry.TryGetControl("Vertical", out VirtualControlBase v) && ReferenceEquals(v, stick));
        Assert.Equal(0f, stick.GetAxis("Horizontal"));

        stick.OnPointerDown(new PointerEvent(new Vec2(100f, 100f), Vec2.Zero));
        stick.OnDrag(new PointerEvent(new Vec2(125f, 60f), new Vec2(25f, -40f)));

        // The drag is (25, -40) from the press point: 25 / 50 gives 0.5, and 40 / 50 gives 0.8 on
        // the vertical axis, whose sign is flipped.
        Assert.Equal(0.5f, stick.GetAxis("Horizontal"), 4);
        Assert.Equal(0.8f, stick.GetAxis("Vertical"), 4); // dragged up the screen: forward
        Assert.Equal(rest + new Vec2(25f, -40f), stick.Knob.AnchoredPosition);

        stick.OnDrag(new PointerEvent(new Vec2(500f, 60f), new Vec2(400f, 0f)));
        // The finger is now about 400 away from the press point, but the offset is held to the
        // radius of 50.
        Assert.Equal(50f, stick.Offset.Magnitude, 3);

        stick.OnPointerUp(new PointerEvent(new Vec2(500f, 60f), Vec2.Zero));
        Assert.Equal(0f, stick.GetAxis("Horizontal"));
        Assert.Equal(rest, stick.Knob.AnchoredPosition);
    }

    [Theory]
    [InlineData(4f, 1f, 0f)]
    [InlineData(6f, 1f, 0.12f)]
    [InlineData(20f, 2f, 0.2f)]
    public void Dead_zone_and_canvas_scale_shape_the_output(float dragPixels, float canvasScale, float expected)
    {
        PlainJoystick stick = Stick(canvasScale);
        stick.OnPointerDown(new PointerEvent(Vec2.Zero, Vec2.Zero));
        stick.OnDrag(new PointerEvent(new Vec2(dragPixels, 0f), new Vec2(dragPixels, 0f)));
        // With radius 50, a drag of 4 is inside the dead zone and gives 0; 6 / 50 gives 0.12, so
        // the dead zone is not subtracted; 20 pixels at scale 2 are 10 units, giving 0.2.
        Assert.Equal(expected, stick.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Drags_without_a_press_do_nothing_and_a_destroyed_stick_leaves_the_registry()
    {
        PlainJoystick stick = Stick();
        stick.OnDrag(new PointerEvent(new Vec2(30f, 0f), new Vec2(30f, 0f)));
        Assert.Equal(Vec2.Zero, stick.Offset);

        _engine.DestroyImmediate(stick.Object);
        Assert.False(_registry.TryGetControl("Horizontal", out _));
    }
}
