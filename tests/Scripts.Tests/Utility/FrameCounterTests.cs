using Tarvo.Core.Engine;
using Tarvo.Core.UI;
using Tarvo.Scripts.Tests.Support;
using Tarvo.Utility;

namespace Tarvo.Scripts.Tests.Utility;

/// <summary>The frame counter's windows of one second and the text it shows at every fixed step.</summary>
public class FrameCounterTests
{
    private static (GameEngine Engine, FrameCounter Counter, TextDisplay Text) Scene()
    {
        var engine = new GameEngine();
        SceneObject o = engine.CreateObject("Stats", null, null, suspended: true);
        var text = (TextDisplay)engine.AddComponentSuspended(o, typeof(TextDisplay), enabled: true);
        var counter = (FrameCounter)engine.AddComponentSuspended(o, typeof(FrameCounter), enabled: true);
        DesignerData.Set(counter, "_text", text);
        engine.CommitSuspended([o]);
        return (engine, counter, text);
    }

    private const float Step = 0.02f;

    /// <summary>
    /// Frames that close a window of n frames just over one second long, counting the frames of
    /// <see cref="Show"/> already in it. Fixed steps run before frame callbacks, so the closed window
    /// is on screen only from the next frame's fixed step.
    /// </summary>
    private static void Window(GameEngine engine, int frames, int shown = 0) =>
        engine.RunFrames(frames - shown, (1.0001f - Step * shown) / (frames - shown));

    /// <summary>One frame with one fixed step; it counts into the next window.</summary>
    private static void Show(GameEngine engine) => engine.Tick(Step);

    [Fact]
    public void Before_the_first_window_closes_dashes_show_not_the_starting_values()
    {
        (GameEngine engine, _, TextDisplay text) = Scene();
        engine.RunFrames(5, 0.02f);
        Assert.Equal("FPS: --\nLowest: --\nHighest: --", text.Text);
        Window(engine, 45, shown: 5);
        Show(engine);
        Assert.Equal("FPS: 45\nLowest: 45\nHighest: 45", text.Text);
    }

    [Fact]
    public void Windows_of_48_then_61_frames_give_lowest_48_and_highest_61()
    {
        (GameEngine engine, _, TextDisplay text) = Scene();
        Window(engine, 48);
        Show(engine);
        Assert.Equal("FPS: 48\nLowest: 48\nHighest: 48", text.Text);
        Window(engine, 61, shown: 1);
        Show(engine);
        Assert.Equal("FPS: 61\nLowest: 48\nHighest: 61", text.Text);
    }

    [Fact]
    public void Re_enabling_starts_the_statistics_over()
    {
        (GameEngine engine, FrameCounter counter, TextDisplay text) = Scene();
        Window(engine, 48);
        Show(engine);
        Window(engine, 61, shown: 1);
        Show(engine);
        counter.Enabled = false;
        engine.RunFrames(3, 0.1f);
        Assert.Equal("FPS: 61\nLowest: 48\nHighest: 61", text.Text);
        counter.Enabled = true;
        engine.RunFrames(1, 0.02f);
        Assert.Equal("FPS: --\nLowest: --\nHighest: --", text.Text);
        Window(engine, 55, shown: 1);
        Show(engine);
        Assert.Equal("FPS: 55\nLowest: 55\nHighest: 55", text.Text);
    }

    [Fact]
    public void A_paused_game_closes_no_window_and_the_next_counts_every_paused_frame()
    {
        (GameEngine engine, _, TextDisplay text) = Scene();
        Window(engine, 50);
        Show(engine);
        engine.Time.TimeScale = 0f;
        engine.RunFrames(100, 0.02f);
        Assert.Equal("FPS: 50\nLowest: 50\nHighest: 50", text.Text);
        engine.Time.TimeScale = 1f;
        // The shown frame, 100 paused frames and 50 frames of time close a window of 151.
        engine.RunFrames(50, (1.0001f - Step) / 50);
        Show(engine);
        Assert.Equal("FPS: 151\nLowest: 50\nHighest: 151", text.Text);
    }

    [Fact]
    public void A_string_put_over_the_display_is_replaced_at_the_next_fixed_step_though_nothing_changed()
    {
        (GameEngine engine, _, TextDisplay text) = Scene();
        Window(engine, 60);
        Show(engine);
        string shown = text.Text!;
        engine.RunFrames(3, 0.02f);
        Assert.Same(shown, text.Text);
        text.Text = "something else";
        engine.RunFrames(1, 0.02f);
        Assert.Equal("FPS: 60\nLowest: 60\nHighest: 60", text.Text);
    }

    [Fact]
    public void The_most_draw_calls_of_a_frame_in_the_last_window_show_on_a_line_of_their_own_once_a_frame_was_drawn()
    {
        (GameEngine engine, _, TextDisplay text) = Scene();
        Window(engine, 48);
        Show(engine);
        Assert.Equal("FPS: 48\nLowest: 48\nHighest: 48", text.Text);

        engine.Rendering.DrawCallsLastFrame = 7;
        Window(engine, 48, shown: 1);
        Show(engine);
        Assert.Equal("FPS: 48\nLowest: 48\nHighest: 48\nDraw calls: 7", text.Text);

        // A frame of 9 among frames of 5: the window's most is shown, and only when the window closes.
        engine.Rendering.DrawCallsLastFrame = 9;
        Show(engine);
        engine.Rendering.DrawCallsLastFrame = 5;
        Assert.EndsWith("\nDraw calls: 7", text.Text, StringComparison.Ordinal);
        Window(engine, 48, shown: 2);
        Show(engine);
        Assert.EndsWith("\nDraw calls: 9", text.Text, StringComparison.Ordinal);
    }
}
