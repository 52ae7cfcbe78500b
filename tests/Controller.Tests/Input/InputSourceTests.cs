/*
 * Tests how InputSource chooses between the engine's keyboard input and on-screen controls, and
 * how the motor consumes the result. The constructor creates a source and a touch root carrying
 * the registry; Control adds FixedControl children that register themselves by name. Most checks
 * then follow one path: set a key or a control's answer, tick the engine, force an input type if
 * needed and query the source. The two motor tests build a separate CharacterScene, because there
 * the timing of frames against fixed steps matters.
 */
using Tarvo.Controller.Abilities;
using Tarvo.Controller.Input;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;

namespace Tarvo.Controller.Tests.Input;

public sealed class InputSourceTests
{
    private readonly GameEngine _engine = new();
    private readonly InputSource _source;
    private readonly VirtualControlRegistry _registry;
    private readonly SceneObject _touchRoot;

    public InputSourceTests()
    {
        _source = _engine.CreateObject("Input").AddComponent<InputSource>();
        _touchRoot = _engine.CreateObject("Touch controls");
        _registry = _touchRoot.AddComponent<VirtualControlRegistry>();
    }

    /// <summary>
    /// Creates a control under the touch root. The object is inactive while the component is added,
    /// so that RegisterAs is already set when activation lets OnCreated run and register the
    /// control.
    /// </summary>
    private FixedControl Control(string name, string? registerAs = null)
    {
        SceneObject o = _engine.CreateObject(name, _touchRoot.Transform);
        o.SetActive(false);
        var c = o.AddComponent<FixedControl>();
        c.RegisterAs = registerAs;
        o.SetActive(true);
        return c;
    }

    [Fact]
    public void Standard_input_reads_the_input_managers_named_axes_and_buttons()
    {
        _engine.Input.SetKey(Key.W, true);
        _engine.Input.SetKey(Key.Space, true);
        _engine.Tick(0.02f);

        Assert.Equal(ForcedInputType.Standard, _source.EffectiveInputType);
        Assert.Equal(1f, _source.GetAxisRaw("Vertical"));
        Assert.True(_source.GetAxis("Vertical") > 0f);
        Assert.True(_source.GetButton("Jump"));
        Assert.True(_source.GetButtonDown("Jump"));
        Assert.False(_source.GetButton("Run"));
        Assert.Equal(0f, _source.GetAxis("No such input"));

        // The key is still down in this second frame, so only the one-frame press edge has gone.
        _engine.Tick(0.02f);
        Assert.False(_source.GetButtonDown("Jump"));
        _engine.Input.SetKey(Key.Space, false);
        _engine.Tick(0.02f);
        Assert.True(_source.GetButtonUp("Jump"));
    }

    [Fact]
    public void Changing_the_forced_type_is_announced_once_per_change_and_rejects_unknown_values()
    {
        var seen = new List<ForcedInputType>();
        _source.ForcedInputTypeChanged += seen.Add;

        _source.ForcedInputType = ForcedInputType.Virtual;
        // Assigning the value already in force must not raise the event, which is why the expected
        // list has two entries for three assignments.
        _source.ForcedInputType = ForcedInputType.Virtual;
        _source.ForcedInputType = ForcedInputType.Standard;

        Assert.Equal([ForcedInputType.Virtual, ForcedInputType.Standard], seen);
        Assert.Throws<ArgumentOutOfRangeException>(() => _source.ForcedInputType = (ForcedInputType)7);
    }

    [Fact]
    public void The_registry_shows_and_connects_for_virtual_input_and_hides_for_standard()
    {
        Control("Stick", "Horizontal").Value = 0.75f;
        // The tick comes before the checks so that the source has settled on its input type and
        // the registry has reacted by hiding the touch root.
        _engine.Tick(0.02f);

        // Nothing forced on a desktop default: standard input, touch controls hidden.
        Assert.False(_touchRoot.ActiveSelf);
        Assert.Null(_source.VirtualControls);

        _source.ForcedInputType = ForcedInputType.Virtual;
        Assert.True(_touchRoot.ActiveSelf);
        Assert.Same(_registry, _source.VirtualControls);
        Assert.Equal(0.75f, _source.GetAxis("Horizontal"));

        _source.ForcedInputType = ForcedInputType.Standard;
        Assert.False(_touchRoot.ActiveSelf);
        Assert.Null(_source.VirtualControls);
        // The stick still holds 0.75, so a zero here shows that the source no longer asks it.
        Assert.Equal(0f, _source.GetAxis("Horizontal"));
    }

    [Fact]
    public void Queries_go_to_the_latest_registration_and_stop_after_removal()
    {
        FixedControl first = Control("First", "Jump");
        FixedControl second = Control("Second", "Jump");
        second.Held = true;
        _engine.Tick(0.02f);
        _source.ForcedInputType = ForcedInputType.Virtual;

        Assert.True(_source.GetButton("Jump"));
        // FixedControl answers true only to the Held kind, so the press query is false although
        // the button is held.
        Assert.False(_source.GetButtonDown("Jump"));
        Assert.Empty(first.Queries);
        // The two source calls above map to exactly these two kinds, in order; the first control,
        // registered earlier under the same name, was not asked.
        Assert.Equal([ButtonQueryKind.Held, ButtonQueryKind.PressedThisFrame], second.Queries);

        // The return value tells whether a registration was removed, so the second call for the
        // same name gives false.
        Assert.True(_registry.Unregister("Jump"));
        Assert.False(_registry.Unregister("Jump"));
        Assert.False(_source.GetButton("Jump"));
    }

    [Fact]
    public void A_control_without_a_registry_above_it_reports_an_error()
    {
        var sink = new Tarvo.Core.Diagnostics.MemoryLogSink();
        // The sink has to be attached before the control is created, because the error is logged
        // during creation.
        _engine.Log.AddSink(sink);
        _engine.CreateObject("Loose").AddComponent<FixedControl>();
        Assert.Contains(sink.Entries, e => e.Message.StartsWith("Error: The virtual control Loose", StringComparison.Ordinal));
    }

    [Fact]
    public void The_motor_asks_a_toggle_like_control_once_per_frame_however_many_steps_run()
    {
        var scene = new CharacterScene();
        var source = scene.Character.AddComponent<InputSource>();
        SceneObject root = scene.Engine.CreateObject("Touch");
        root.AddComponent<VirtualControlRegistry>();
        SceneObject o = scene.Engine.CreateObject("Run button", root.Transform);
        o.SetActive(false);
        var control = o.AddComponent<FixedControl>();
        control.RegisterAs = "Run";
        o.SetActive(true);
        source.ForcedInputType = ForcedInputType.Virtual;
        var run = scene.Add<RunAbility>();
        scene.Motor.InputSource = source;
        scene.Engine.Tick(0.02f);
        // Drops the queries made during the set-up frame, leaving only those of the long frame to
        // be counted.
        control.Queries.Clear();

        control.Held = true;
        scene.Engine.Tick(0.1f); // five fixed steps in one frame

        // A control that flips its state on each query would end up wrong if asked once per step;
        // a single Held query for five steps rules that out.
        Assert.Equal([ButtonQueryKind.Held], control.Queries);
        Assert.True(run.IsActive);
    }

    [Fact]
    public void A_press_in_a_frame_without_a_fixed_step_still_reaches_the_next_step()
    {
        var scene = new CharacterScene();
        var source = scene.Character.AddComponent<InputSource>();
        scene.Motor.InputSource = source;
        var jump = scene.Add<JumpAbility>();
        // Five frames let the character settle on the floor before the jump is asked for.
        scene.Run(0.1f);

        scene.Engine.Input.SetKey(Key.Space, true);
        scene.Engine.Tick(0.005f); // too short for a fixed step
        // The key is released before any fixed step has run. The 0.005 s frame is shorter than the
        // 0.02 s step, so the press must be remembered until the next frame's step for the jump to
        // start.
        scene.Engine.Input.SetKey(Key.Space, false);
        scene.Engine.Tick(0.02f);

        Assert.True(jump.IsActive || scene.Position.Y > 0.05f);
        Assert.Equal(Vec2.Zero, scene.Motor.InputVector);
    }
}
