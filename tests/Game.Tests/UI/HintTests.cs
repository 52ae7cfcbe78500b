/*
 * Runs the playground scene headless and reads the state of two on-screen hints as frames go by.
 * Start gives each test its own engine, and the tests change only its input and then advance it.
 * Frames have a fixed length, so a frame count stands for time: 60 frames are one second.
 */
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Game.Hosting;
using Tarvo.Game.UI;

namespace Tarvo.Game.Tests.UI;

public class HintTests
{
    private const float Frame = 1f / 60f;

    private static GameEngine Start() =>
        (GameSession.Start(new GameOptions { Scene = "playground", Headless = true }, TextWriter.Null) ?? throw new InvalidOperationException("The playground did not load.")).Engine;

    /// <summary>
    /// Holds the key for one tick and releases it for another, so a frame sees the press and the
    /// next Tap counts as a new one.
    /// </summary>
    private static void Tap(GameEngine engine, Key key)
    {
        engine.Input.SetKey(key, true);
        engine.Tick(Frame);
        engine.Input.SetKey(key, false);
        engine.Tick(Frame);
    }

    [Fact]
    public void The_controls_hint_fades_after_a_few_seconds_and_F1_brings_it_back_or_puts_it_away()
    {
        GameEngine engine = Start();
        ControlsHint hint = engine.FindFirstObjectOfType<ControlsHint>()!;
        engine.RunFrames(60, Frame);
        Assert.Equal(1f, hint.Opacity);
        // Together with the 60 frames above this makes 8 seconds since the start.
        engine.RunFrames(60 * 7, Frame);
        Assert.Equal(0f, hint.Opacity);

        Tap(engine, Key.F1);
        Assert.Equal(1f, hint.Opacity);
        engine.RunFrames(60 * 3, Frame);
        Assert.Equal(1f, hint.Opacity);
        Tap(engine, Key.F1);
        Assert.Equal(0f, hint.Opacity);
        engine.RunFrames(60 * 3, Frame);
        Assert.Equal(0f, hint.Opacity);
    }

    [Fact]
    public void The_freed_mouse_note_shows_only_after_play_had_captured_the_mouse()
    {
        GameEngine engine = Start();
        CursorFreedHint note = engine.FindFirstObjectOfType<CursorFreedHint>()!;
        // The mouse is free from the beginning here, which must not show the note; only the change
        // from captured to free does.
        engine.RunFrames(30, Frame);
        Assert.False(note.Showing);

        engine.Input.CursorCaptured = true;
        engine.RunFrames(30, Frame);
        Assert.False(note.Showing);
        engine.Input.CursorCaptured = false;
        engine.RunFrames(30, Frame);
        Assert.True(note.Showing);
        engine.Input.CursorCaptured = true;
        engine.RunFrames(30, Frame);
        Assert.False(note.Showing);
    }
}
