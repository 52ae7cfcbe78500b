/*
 * Drives the movement sound by writing the motor's Grounded and InputVector directly and ticking
 * the engine with zero time. The results are read from the audio source and from the calls the
 * silent backend records. xUnit creates a new instance for each test case, so the engine, player
 * and call list start fresh.
 */
using Tarvo.Character;
using Tarvo.Controller.Motor;
using Tarvo.Core.Audio;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Scripts.Tests.Support;

namespace Tarvo.Scripts.Tests.Character;

public sealed class MovementAudioTests
{
    private readonly GameEngine _engine = new();
    private readonly SilentAudioBackend _audio = new() { RecordCalls = true };
    private readonly LocomotionMotor _motor;
    private readonly AudioSource _source;
    private readonly MovementAudio _movement;

    /// <summary>
    /// The motor is fetched after MovementAudio is added because adding that component is what
    /// creates it. The source goes into a non-public field through DesignerData, in the place of a
    /// value set in the editor.
    /// </summary>
    public MovementAudioTests()
    {
        _engine.Audio = _audio;
        SceneObject player = _engine.CreateObject("Player");
        _movement = player.AddComponent<MovementAudio>();
        _motor = player.GetComponent<LocomotionMotor>()!;
        _source = player.AddComponent<AudioSource>();
        _source.Clip = MovementLoopClip.Create();
        _source.Loop = true;
        DesignerData.Set(_movement, "_playbackSource", _source);
    }

    [Fact]
    public void Adding_it_brings_a_motor_along_only_when_there_is_none()
    {
        Assert.NotNull(_motor);
        SceneObject other = _engine.CreateObject("Other");
        LocomotionMotor existing = other.AddComponent<LocomotionMotor>();
        other.AddComponent<MovementAudio>();
        // Same object and only one of it: the existing motor is neither replaced nor doubled.
        Assert.Same(existing, Assert.Single(other.GetComponents<LocomotionMotor>()));
    }

    /// <summary>
    /// Pitch runs from 1 to 2 as the input length goes from 0.2 to 1.75. A length of 1 gives 1 + (1
    /// - 0.2) / 1.55 = 1.516129, and 3 is held at 2. A length of exactly 0.2 does not play.
    /// </summary>
    [Theory]
    [InlineData(0.2f, false, 0f)]
    [InlineData(0.21f, true, 1.0064516f)]
    [InlineData(1f, true, 1.516129f)]
    [InlineData(1.75f, true, 2f)]
    [InlineData(3f, true, 2f)]
    public void Grounded_input_above_the_threshold_plays_with_pitch_rising_to_the_high_value(float length, bool plays, float pitch)
    {
        _motor.Grounded = true;
        // The factors 0.6 and 0.8 form a vector of length 1, so the input has the length given by
        // the test case.
        _motor.InputVector = new Vec2(length * 0.6f, length * 0.8f);

        _engine.Tick(0f);

        Assert.Equal(plays, _source.IsPlaying);
        if (plays) Assert.Equal(pitch, _source.Pitch, 4);
    }

    [Fact]
    public void Leaving_the_ground_stops_the_sound_and_landing_starts_it_once_again()
    {
        _motor.InputVector = new Vec2(0f, 1f);
        _motor.Grounded = true;
        // Several frames in a row, so a sound restarted on each frame would show up as extra play
        // calls.
        _engine.RunFrames(3, 0f);
        _motor.Grounded = false;
        _engine.Tick(0f);
        Assert.False(_source.IsPlaying);
        _motor.Grounded = true;
        _engine.RunFrames(3, 0f);

        Assert.True(_source.IsPlaying);
        Assert.Equal(["play", "stop", "play"], _audio.Calls.Where(c => c.Operation is "play" or "stop").Select(c => c.Operation));
    }

    [Fact]
    public void Input_wobbling_around_the_threshold_starts_and_stops_on_successive_frames()
    {
        _motor.Grounded = true;
        // There is no margin between starting and stopping; the final 0.2 stops the sound because
        // it equals the threshold.
        float[] lengths = [0.25f, 0.15f, 0.25f, 0.2f];
        foreach (float l in lengths)
        {
            _motor.InputVector = new Vec2(l, 0f);
            _engine.Tick(0f);
        }
        Assert.Equal(["play", "stop", "play", "stop"], _audio.Calls.Where(c => c.Operation is "play" or "stop").Select(c => c.Operation));
    }

    [Fact]
    public void Below_the_low_threshold_the_pitch_stays_low_and_equal_thresholds_do_not_divide_by_zero()
    {
        DesignerData.Set(_movement, "_lowMovementThreshold", 0.5f);
        _motor.Grounded = true;
        // The share would be (0.3 - 0.5) / (1.75 - 0.5) = -0.16; it is held at 0, which leaves the
        // pitch at 1.
        _motor.InputVector = new Vec2(0.3f, 0f);
        _engine.Tick(0f);
        Assert.Equal(1f, _source.Pitch);

        // Both thresholds are now 0.5, so the range is zero, and input above it must take the high
        // pitch.
        DesignerData.Set(_movement, "_highMovementThreshold", 0.5f);
        _motor.InputVector = new Vec2(0.6f, 0f);
        _engine.Tick(0f);
        Assert.Equal(2f, _source.Pitch);
    }

    [Fact]
    public void Without_a_source_it_stays_quiet_instead_of_failing_every_frame()
    {
        var log = new Tarvo.Core.Diagnostics.MemoryLogSink();
        _engine.Log.AddSink(log);
        DesignerData.Set(_movement, "_playbackSource", null);
        _motor.Grounded = true;
        _motor.InputVector = new Vec2(1f, 0f);

        _engine.RunFrames(3, 0f);

        Assert.Empty(log.Entries);
        // The component keeps its own playing state, which turns true even with no source to play.
        Assert.True(_movement.IsPlaying);
    }
}
