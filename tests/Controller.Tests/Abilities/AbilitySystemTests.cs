/*
 * Runs abilities inside a small simulated character scene and checks when the motor starts,
 * updates, blocks and stops them. xUnit builds a new instance of the class for each test, so the
 * scene and the journal start empty every time. The recording abilities of a test append their
 * callbacks to that one journal, which makes the order across abilities checkable. A test adds and
 * configures abilities first, then advances the engine by a tick or a run, then reads the journal,
 * the active flags and the motor's active list.
 */
using Tarvo.Controller.Abilities;
using Tarvo.Core.Mathematics;

namespace Tarvo.Controller.Tests.Abilities;

public sealed class AbilitySystemTests
{
    private readonly CharacterScene _scene = new();
    private readonly List<string> _journal = [];

    /// <summary>
    /// Settings are assigned after the component is added, so call this before the tick that
    /// initializes the ability; the journal entries made at initialization already carry the label
    /// and follow the priority.
    /// </summary>
    private RecordingAbility Add(string label, int priority, AbilityStartMode mode = AbilityStartMode.EveryUpdate, bool blocks = false)
    {
        var a = _scene.Add<RecordingAbility>();
        a.Journal = _journal;
        a.Label = label;
        a.Priority = priority;
        a.StartMode = mode;
        a.BlockLowerPriority = blocks;
        return a;
    }

    [Fact]
    public void Abilities_start_and_run_in_priority_order_with_updates_before_apply_position()
    {
        // The lower priority is added first, so insertion order cannot pass for priority order.
        RecordingAbility low = Add("low", 1);
        RecordingAbility high = Add("high", 5);

        _scene.Engine.Tick(CharacterScene.Step);

        // The whole journal is compared, so an extra or repeated callback fails too. Each phase
        // finishes for both abilities before the next one begins.
        Assert.Equal(["high.init", "low.init", "high.start", "low.start", "high.update", "low.update", "high.apply", "low.apply"], _journal);
        Assert.Same(_scene.Character, high.Host);
        Assert.True(high.MotorWasBoundAtInitialize);
        Assert.Equal([high, low], _scene.Motor.ActiveAbilities);
    }

    [Fact]
    public void A_blocking_ability_stops_lower_ones_keeps_them_out_and_lets_them_back_when_it_stops()
    {
        // Manual start keeps the blocker idle through the first tick, so walk becomes active and
        // there is something to interrupt.
        RecordingAbility blocker = Add("blocker", 10, AbilityStartMode.Manual, blocks: true);
        RecordingAbility walk = Add("walk", 5);
        RecordingAbility top = Add("top", 20);
        _scene.Engine.Tick(CharacterScene.Step);
        Assert.True(walk.IsActive);
        Assert.False(blocker.IsActive);

        Assert.True(blocker.TryStartAbility());
        // No tick lies between the start and this check: blocking must take effect inside the
        // start call itself.
        Assert.False(walk.IsActive);
        Assert.True(top.IsActive, "a higher priority is not blocked");
        Assert.Contains("walk.forced", _journal);

        // Walk asks to start on every update, so these steps would bring it back if the block
        // applied only at the moment the blocker started.
        _scene.Run(0.1f);
        Assert.False(walk.IsActive);
        Assert.False(walk.CanStartAbility());

        blocker.RequestStop();
        _scene.Engine.Tick(CharacterScene.Step);
        Assert.True(walk.IsActive);
    }

    [Fact]
    public void Plain_stop_requests_can_be_refused_and_forced_ones_cannot()
    {
        RecordingAbility a = Add("a", 0);
        a.AllowPlainStop = false;
        _scene.Engine.Tick(CharacterScene.Step);

        a.RequestStop();
        Assert.True(a.IsActive);
        a.RequestStop(force: true);
        Assert.False(a.IsActive);
        Assert.Equal("a.forced", _journal[^1]);
        // The list must be emptied by the stop call itself, since no tick follows it.
        Assert.Empty(_scene.Motor.ActiveAbilities);
    }

    [Fact]
    public void An_ability_that_refuses_at_will_start_stays_inactive_and_is_asked_again()
    {
        RecordingAbility a = Add("a", 0);
        a.AcceptStart = false;
        _scene.Engine.Tick(CharacterScene.Step);
        Assert.False(a.IsActive);
        Assert.Empty(_scene.Motor.ActiveAbilities);
        Assert.DoesNotContain("a.update", _journal);

        // Nothing starts the ability by hand here; its default every-update mode makes the system
        // ask again on the next tick.
        a.AcceptStart = true;
        _scene.Engine.Tick(CharacterScene.Step);
        Assert.True(a.IsActive);
        Assert.Contains("a.update", _journal);
    }

    [Fact]
    public void Start_modes_decide_when_the_system_asks()
    {
        RecordingAbility manual = Add("manual", 0, AbilityStartMode.Manual);
        RecordingAbility press = Add("press", 0, AbilityStartMode.ButtonDown);
        RecordingAbility held = Add("held", 0, AbilityStartMode.ButtonHeld);
        RecordingAbility refused = Add("refused", 0);
        refused.AllowStart = false;
        _scene.Run(0.1f);
        Assert.Empty(_scene.Motor.ActiveAbilities);

        // Each ability gets only the signal its own mode listens for, pressed without held and
        // held without pressed, so neither can start on the other's.
        press.SetInput(held: false, pressed: true);
        held.SetInput(held: true, pressed: false);
        _scene.Engine.Tick(CharacterScene.Step);
        Assert.True(press.IsActive);
        Assert.True(held.IsActive);
        Assert.False(manual.IsActive);

        // A press is used by the update that saw it; it is not kept for later.
        press.RequestStop();
        // No new input is set before this tick, so a press that was still remembered would start
        // the ability again.
        _scene.Engine.Tick(CharacterScene.Step);
        Assert.False(press.IsActive);
    }

    [Fact]
    public void Disabled_abilities_stop_and_cannot_start()
    {
        RecordingAbility a = Add("a", 0);
        _scene.Engine.Tick(CharacterScene.Step);
        a.Enabled = false;
        Assert.False(a.IsActive);
        _scene.Run(0.1f);
        Assert.False(a.IsActive);
    }

    [Fact]
    public void Sibling_lookup_goes_by_kind_and_index()
    {
        RecordingAbility first = Add("first", 3);
        // Added between the other two, so insertion order would put it at index 1, where second is
        // expected. Its priority stays at the default, which has to sort after 1 for the index 2
        // lookup to hold.
        var other = _scene.Add<OtherRecordingAbility>();
        other.Journal = _journal;
        RecordingAbility second = Add("second", 1);
        _scene.Engine.Tick(CharacterScene.Step);

        // Kinds include derived kinds; the index follows priority order.
        Assert.Same(first, first.Find<RecordingAbility>(0));
        Assert.Same(second, first.Find<RecordingAbility>(1));
        Assert.Same(other, first.Find<RecordingAbility>(2));
        Assert.Same(other, first.Find<OtherRecordingAbility>(0));
        // An index past the last match gives null rather than an exception.
        Assert.Null(first.Find<OtherRecordingAbility>(1));
        Assert.Null(first.Find<FallAbility>(0));
    }

    [Fact]
    public void Reset_stops_every_active_ability_even_while_they_are_being_listed()
    {
        Add("a", 2);
        Add("b", 1);
        _scene.Engine.Tick(CharacterScene.Step);
        Assert.Equal(2, _scene.Motor.ActiveAbilities.Count);

        // Each forced stop takes an ability off the active list during the loop. Enumerating a
        // plain list that changes underneath would throw, so the motor must expose something that
        // tolerates this.
        foreach (CharacterAbility a in _scene.Motor.ActiveAbilities) a.RequestStop(force: true);

        Assert.Empty(_scene.Motor.ActiveAbilities);
    }

    [Fact]
    public void Motor_reset_stops_abilities_and_clears_motion()
    {
        // The start height leaves room to still be falling after half a second. Input, force and
        // fall give the reset some motion to clear.
        var scene = new CharacterScene(new Vec3(0f, 20f, 0f));
        var fall = scene.Add<FallAbility>();
        scene.Motor.InputVector = new Vec2(1f, 0f);
        scene.Motor.AddForce(new Vec3(0f, 0f, 5f));
        scene.Run(0.5f);
        Assert.True(fall.IsActive);

        scene.Motor.ResetMotor();

        Assert.False(fall.IsActive);
        Assert.Equal(0f, scene.Motor.AccumulatedGravity);
        Assert.Equal(Vec3.Zero, scene.Motor.ExternalForce);
        Assert.Equal(Vec3.Zero, scene.Motor.Velocity);
        Assert.Equal(Vec2.Zero, scene.Motor.InputVector);
    }

    [Fact]
    public void Run_ability_switches_to_run_speed_while_its_input_is_held()
    {
        var run = _scene.Add<RunAbility>();
        _scene.Motor.InputVector = new Vec2(0f, 1f);
        run.SetInput(held: true, pressed: true);
        _scene.Run(0.5f);
        Assert.True(run.IsActive);
        Assert.Equal(_scene.Motor.RunSpeed, _scene.Motor.Velocity.Z, 2);

        run.SetInput(held: false, pressed: false);
        _scene.Run(0.5f);
        Assert.False(run.IsActive);
        Assert.False(_scene.Motor.RunHeld);
        Assert.Equal(_scene.Motor.WalkSpeed, _scene.Motor.Velocity.Z, 2);
    }

    [Fact]
    public void Running_doubles_the_movement_input_once_per_frame_however_many_steps_the_frame_has()
    {
        _scene.Add<Tarvo.Controller.Input.InputSource>();
        var run = _scene.Add<RunAbility>();
        _scene.Engine.Input.SetKey(Tarvo.Core.Input.Key.W, true);
        _scene.Run(1f);
        float walking = _scene.Motor.InputVector.Magnitude;
        Assert.Equal(1f, walking, 3);

        _scene.Engine.Input.SetKey(Tarvo.Core.Input.Key.LeftShift, true);
        _scene.Run(0.1f);
        Assert.True(run.IsActive);
        // Frames of three steps, and frames too short for any, both keep the input at twice the walk.
        foreach (float frame in new[] { CharacterScene.Step * 3f, CharacterScene.Step * 0.25f, CharacterScene.Step })
        {
            // With a walking input of 1, doubling per step would give 8 in the three-step frame,
            // and doubling only inside steps would leave 1 in the quarter-step frame. Both must
            // read 2.
            _scene.Engine.Tick(frame);
            Assert.Equal(2f * walking, _scene.Motor.InputVector.Magnitude, 3);
        }
        Assert.Equal(_scene.Motor.RunSpeed, _scene.Motor.Velocity.Z, 2);

        _scene.Engine.Input.SetKey(Tarvo.Core.Input.Key.LeftShift, false);
        _scene.Run(0.1f);
        Assert.False(run.IsActive);
        Assert.Equal(walking, _scene.Motor.InputVector.Magnitude, 3);
    }

    [Fact]
    public void Fall_starts_on_walking_off_a_ledge_and_stops_on_landing()
    {
        // The ledge box is centred at height 1 and is 2 tall, so its top is at 2 and the character
        // starts 0.02 above it. The ground's top is at 0, hence the landing range below. The ledge
        // ends at z = 1, which the position check relies on.
        var scene = new CharacterScene(new Vec3(0f, 2.02f, 0f), floor: false);
        scene.Box("Ledge", new Vec3(0f, 1f, 0f), new Vec3(2f, 2f, 2f));
        scene.Box("Ground", new Vec3(0f, -0.5f, 0f), new Vec3(40f, 1f, 40f));
        var fall = scene.Add<FallAbility>();
        // It walks off the ledge on purpose, which a walking character would otherwise stop short of.
        scene.Motor.LedgeStop = false;
        // Lets the character settle over the small gap, which must not count as a fall.
        scene.Run(0.1f);
        Assert.False(fall.IsActive);

        scene.Motor.InputVector = new Vec2(0f, 1f);
        scene.RunUntil(() => fall.IsActive, 2f);
        Assert.True(fall.IsActive);
        Assert.True(scene.Position.Z > 1f);

        scene.RunUntil(() => !fall.IsActive, 2f);
        Assert.False(fall.IsActive);
        Assert.True(scene.Motor.Grounded);
        Assert.InRange(scene.Position.Y, -0.01f, 0.05f);
    }
}
