/*
 * Runs the playground against a silent backend that records audio calls, then asserts on the
 * recorded play and volume calls instead of on real sound. The constructor builds the session,
 * settles it and clears the recording, and since xUnit makes a new instance for each test, no
 * calls carry over. Plays turns the recording into a list of start volumes for one clip, and Hold
 * presses a key for a number of frames.
 */
using Tarvo.Controller.Motor;
using Tarvo.Core.Audio;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;
using Tarvo.Game.Hosting;
using Tarvo.Helper;

namespace Tarvo.Game.Tests.Playground;

/// <summary>The playground's sounds, headless on the shipped content: which clips play, when, and how loud.</summary>
public class PlaygroundSoundTests
{
    private const float Frame = 1f / 60f;

    private readonly SilentAudioBackend _audio = new() { RecordCalls = true };
    private readonly GameEngine _engine;
    private readonly LocomotionMotor _player;

    public PlaygroundSoundTests()
    {
        // The backend is installed through the callback, which receives the engine during Start,
        // so the scene's sounds reach the recorder.
        GameSession session = GameSession.Start(new GameOptions { Scene = "playground", Headless = true, UiVolume = 0.5f }, TextWriter.Null, e => e.Audio = _audio)
            ?? throw new InvalidOperationException("The playground did not load.");
        _engine = session.Engine;
        _player = _engine.FindFirstObjectOfType<LocomotionMotor>()!;
        _engine.RunFrames(30, Frame);
        // Drops the calls made while the scene loaded and the player settled, so a test counts
        // just its own.
        _audio.Calls.Clear();
    }

    /// <summary>The volume share each play of the clip was started at, in order.</summary>
    private List<float> Plays(string clip)
    {
        var plays = new List<float>();
        // Holds the latest volume seen for the clip, 1 until one is set: volume 0.3, play, volume
        // 0.6, play gives 0.3 and 0.6.
        float volume = 1f;
        foreach (AudioCall c in _audio.Calls)
        {
            if (_audio.GetClip(c.Voice).Name != clip) continue;
            if (c.Operation == "volume") volume = c.Value;
            if (c.Operation == "play") plays.Add(volume);
        }
        return plays;
    }

    private void Hold(Key key, int frames)
    {
        _engine.Input.SetKey(key, true);
        _engine.RunFrames(frames, Frame);
        _engine.Input.SetKey(key, false);
    }

    [Fact]
    public void Standing_plays_nothing_and_a_jump_plays_the_jump_then_a_soft_landing()
    {
        _engine.RunFrames(60, Frame);
        Assert.DoesNotContain(_audio.Calls, c => c.Operation == "play");

        Hold(Key.Space, 2);
        _engine.RunFrames(120, Frame);

        Assert.Single(Plays(AudioClipLibrary.Jump));
        float landing = Assert.Single(Plays(AudioClipLibrary.Landing));
        // The volume share must lie between 0.18 and 0.54.
        Assert.InRange(landing, 0.9f * 0.2f, 0.9f * 0.6f);
        Assert.Empty(Plays(AudioClipLibrary.MovementLoop));
    }

    [Fact]
    public void A_deep_fall_lands_louder_than_a_jump_and_a_step_down_makes_no_sound()
    {
        Hold(Key.Space, 2);
        _engine.RunFrames(120, Frame);
        // [^1] is the latest landing so far, taken before the pit adds its own.
        float jump = Plays(AudioClipLibrary.Landing)[^1];

        // Into the pit from above its rim.
        _player.SetPosition(new Vec3(12f, 4f, -12f), snapAnimator: true);
        _engine.RunFrames(240, Frame);
        float pit = Plays(AudioClipLibrary.Landing)[^1];
        Assert.True(pit > jump * 1.5f, $"pit landing {pit}, jump landing {jump}");

        // Off the 0.1 step: too slow a fall to be heard.
        int before = Plays(AudioClipLibrary.Landing).Count;
        _player.SetPosition(new Vec3(-12f, 0.2f, 4f), snapAnimator: true);
        _engine.RunFrames(10, Frame);
        _player.SetPosition(new Vec3(-12f, 0.25f, 2.5f), snapAnimator: true);
        _engine.RunFrames(60, Frame);
        Assert.Equal(before, Plays(AudioClipLibrary.Landing).Count);
    }

    [Fact]
    public void Climbing_the_chest_high_wall_plays_the_grab_once()
    {
        _player.SetPosition(new Vec3(8.4f, 0.05f, 4.5f), snapAnimator: true);
        _player.SetRotation(Quat.Identity, snapAnimator: true);
        _engine.RunFrames(10, Frame);
        Hold(Key.W, 150);
        _engine.RunFrames(30, Frame);
        Assert.Single(Plays(AudioClipLibrary.Grab));
    }

    [Fact]
    public void Running_plays_the_footsteps_at_the_running_pitch_and_walking_at_the_walking_pitch()
    {
        _engine.Input.SetKey(Key.W, true);
        _engine.RunFrames(20, Frame);
        AudioSource steps = _player.Object.GetComponent<AudioSource>()!;
        Assert.True(steps.IsPlaying);
        // 1 + 0.8 / 1.55 is about 1.516; the last argument compares to three decimals.
        Assert.Equal(1f + 0.8f / 1.55f, steps.Pitch, 3);

        _engine.Input.SetKey(Key.LeftShift, true);
        _engine.RunFrames(20, Frame);
        Assert.Equal(2f, steps.Pitch, 3);
        Assert.InRange(_player.Velocity.Magnitude, 6.5f, 7.5f);

        _engine.Input.SetKey(Key.LeftShift, false);
        _engine.Input.SetKey(Key.W, false);
        // The keyboard's axis eases back to rest; the footsteps stop within 0.2 s.
        _engine.RunFrames(12, Frame);
        Assert.False(steps.IsPlaying);
    }

    [Fact]
    public void The_finish_fanfare_plays_from_its_cue_once_while_it_sounds_and_button_clicks_play_on_the_ui_volume()
    {
        SoundCue cue = _engine.FindFirstObjectOfType<SoundCue>()!;
        cue.Play();
        // This call comes while the fanfare still sounds and must not add a play; the backend's
        // clock has to advance 2 seconds before the next one counts.
        cue.Play();
        Assert.Single(Plays(AudioClipLibrary.Fanfare));
        _audio.Advance(2f);
        cue.Play();
        Assert.Equal(2, Plays(AudioClipLibrary.Fanfare).Count);

        // A button added to the HUD before the scene starts clicks through the HUD's click source.
        GameSession session = GameSession.Start(new GameOptions { Scene = "playground", Headless = true, UiVolume = 0.5f }, TextWriter.Null, e => e.Audio = _audio)!;
        Canvas hud = session.Engine.FindFirstObjectOfType<Canvas>()!;
        SceneObject button = session.Engine.CreateObject("Pause");
        button.Transform.SetParent(hud.Transform);
        UiButton ui = button.AddComponent<UiButton>();
        session.Engine.Tick(Frame);
        ui.OnSubmit(null);
        Assert.Single(Plays(AudioClipLibrary.UiClick));
        // This session shares the backend with the constructor's, so more than one voice may hold
        // the click clip; Last picks the highest-numbered.
        int voice = Enumerable.Range(0, _audio.VoiceCount).Last(v => _audio.GetClip(v).Name == AudioClipLibrary.UiClick);
        Assert.Equal(AudioBus.Ui, _audio.GetBus(voice));
        // 0.7 times the 0.5 passed as UiVolume gives a heard volume of 0.35.
        Assert.Equal(0.7f * 0.5f, _audio.GetHeardVolume(voice), 4);
    }
}
