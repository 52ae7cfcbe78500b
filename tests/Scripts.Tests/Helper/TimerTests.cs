/*
 * Drives the run timer through an engine that is ticked by hand, and checks both the time it
 * counts and the text it writes. Scene builds an object holding a display and a timer and commits
 * it, Steps then advances time in frames of 0.02 s, and the assertions read the timer's elapsed
 * values and the display's text. Private settings are written by name through DesignerData.
 * Because 50 steps make one second, the step counts in the tests convert directly to the expected
 * times.
 */
using Tarvo.Core.Engine;
using Tarvo.Core.UI;
using Tarvo.Helper;
using Tarvo.Scripts.Tests.Support;
using Timer = Tarvo.Helper.Timer;

namespace Tarvo.Scripts.Tests.Helper;

/// <summary>The run timer, counted in fixed steps of 0.02 s.</summary>
public class TimerTests
{
    /// <summary>
    /// The enabled flag applies to the timer alone; the display is always enabled. Both components
    /// are added suspended so that the display reference and frequency are in place before
    /// CommitSuspended brings the object to life.
    /// </summary>
    private static (GameEngine Engine, Timer Timer, TextDisplay Text) Scene(bool enabled = true, float frequency = 0f)
    {
        var engine = new GameEngine();
        SceneObject o = engine.CreateObject("Timer", null, null, suspended: true);
        var text = (TextDisplay)engine.AddComponentSuspended(o, typeof(TextDisplay), enabled: true);
        var timer = (Timer)engine.AddComponentSuspended(o, typeof(Timer), enabled);
        DesignerData.Set(timer, "_display", text);
        DesignerData.Set(timer, "_updateFrequency", frequency);
        engine.CommitSuspended([o]);
        return (engine, timer, text);
    }

    private static void Steps(GameEngine engine, int steps) => engine.RunFrames(steps, 0.02f);

    /// <summary>
    /// 65.2 s splits into 1 minute and 5 whole seconds, and 4503 s stays 75 minutes instead of
    /// turning into hours. 59.99996 must show as 1 : 0, so a tiny shortfall below a whole second
    /// may not be cut down to 59.
    /// </summary>
    [Theory]
    [InlineData(65.2f, "{0} : {1}", "1 : 5")]
    [InlineData(59.99996f, "{0} : {1}", "1 : 0")]
    [InlineData(75 * 60 + 3f, "{0} : {1}", "75 : 3")]
    [InlineData(65.2f, "{0:00}:{1:00}", "01:05")]
    public void The_display_shows_whole_minutes_unwrapped_and_seconds_in_the_minute(float elapsed, string format, string shown)
    {
        (_, Timer timer, TextDisplay text) = Scene();
        DesignerData.Set(timer, "_displayFormat", format);
        DesignerData.Set(timer, "_elapsed", elapsed);
        timer.UpdateDisplay();
        Assert.Equal(shown, text.Text);
    }

    [Fact]
    public void A_refresh_showing_the_same_time_keeps_the_text_and_text_written_over_is_put_right()
    {
        (GameEngine engine, Timer timer, TextDisplay text) = Scene();
        Steps(engine, 10);
        string shown = text.Text!;
        // The time moves from 0.2 s to 0.4 s, still second 0, so the very same string instance has
        // to remain.
        Steps(engine, 10);
        Assert.Same(shown, text.Text);

        text.Text = "something else";
        Steps(engine, 1);
        Assert.Equal("0 : 0", text.Text);
        // 10 + 10 + 1 + 29 steps make 50, exactly one second.
        Steps(engine, 29);
        Assert.Equal("0 : 1", text.Text);
        // The time is unchanged here, so only noticing the new format can change the text.
        DesignerData.Set(timer, "_displayFormat", "{1} s");
        timer.UpdateDisplay();
        Assert.Equal("1 s", text.Text);
    }

    [Fact]
    public void With_a_one_second_frequency_the_display_changes_every_fifty_steps_and_a_reset_shows_at_once()
    {
        (GameEngine engine, Timer timer, TextDisplay text) = Scene(frequency: 1f);
        Assert.Equal("0 : 0", text.Text);
        Steps(engine, 49);
        Assert.Equal("0 : 0", text.Text);
        Steps(engine, 1);
        Assert.Equal("0 : 1", text.Text);

        // The reset comes 30 steps into a 50-step interval. If it did not restart the interval,
        // the next refresh would fall 20 steps later, at 0.4 s, and the one after at step 70,
        // leaving the last assertion on 0 : 0.
        Steps(engine, 30);
        timer.ResetTimer();
        Assert.Equal("0 : 0", text.Text);
        Steps(engine, 49);
        Assert.Equal(0.98f, timer.Elapsed, 3);
        Assert.Equal("0 : 0", text.Text);
        Steps(engine, 1);
        Assert.Equal("0 : 1", text.Text);
    }

    [Fact]
    public void Stop_pauses_and_start_continues_from_the_kept_time()
    {
        (GameEngine engine, Timer timer, TextDisplay text) = Scene();
        Steps(engine, 100);
        timer.StopTimer();
        // These 100 steps would add two seconds if the stopped timer still counted.
        Steps(engine, 100);
        Assert.Equal("0 : 2", text.Text);
        timer.StartTimer();
        Steps(engine, 50);
        Assert.Equal(3f, timer.Elapsed, 3);
        Assert.Equal("0 : 3", text.Text);
    }

    [Fact]
    public void A_timer_that_starts_disabled_shows_zero_and_counts_nothing_until_started()
    {
        (GameEngine engine, Timer timer, TextDisplay text) = Scene(enabled: false);
        Assert.Equal("0 : 0", text.Text);
        Steps(engine, 100);
        Assert.Equal(0f, timer.Elapsed);
        timer.StartTimer();
        Steps(engine, 50);
        Assert.Equal("0 : 1", text.Text);
    }

    [Fact]
    public void Without_a_display_the_timer_keeps_counting()
    {
        (GameEngine engine, Timer timer, TextDisplay text) = Scene();
        // Only the display component is destroyed; the object and its timer live on, with the
        // timer's field still set to the destroyed display.
        engine.Destroy(text);
        Steps(engine, 50);
        Assert.Equal(1f, timer.Elapsed, 3);
    }

    [Fact]
    public void Refreshes_that_would_show_the_same_text_make_no_new_string_and_text_written_over_is_shown_again()
    {
        (GameEngine engine, Timer timer, TextDisplay text) = Scene();
        DesignerData.Set(timer, "_displayFormat", "{0}:{1:00}");
        Steps(engine, 60);
        Assert.Equal("0:01", text.Text);
        string shown = text.Text!;

        // The counter covers this thread alone, so allocations by tests running in parallel do not
        // disturb it. The 60 steps before have already produced the text, leaving the loop nothing
        // new to format.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) timer.UpdateDisplay();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(shown, text.Text);

        text.Text = "something else";
        timer.UpdateDisplay();
        Assert.Equal("0:01", text.Text);
        Steps(engine, 50);
        Assert.Equal("0:02", text.Text);
    }

    [Theory]
    [InlineData(450, "7 : 30")]
    [InlineData(1200, "20 : 0")]
    [InlineData(3600, "60 : 0")]
    public void Long_runs_of_fixed_steps_keep_the_time_exactly(int seconds, string shown)
    {
        (GameEngine engine, Timer timer, TextDisplay text) = Scene();
        // Up to 180000 steps are run. The float 0.02f lies about 4.5e-10 below 0.02, so merely
        // summing it would be some 0.00008 s short after an hour, far outside the nine decimals
        // asked for.
        Steps(engine, seconds * 50);
        Assert.Equal(seconds, timer.ElapsedSeconds, 9);
        Assert.Equal((float)seconds, timer.Elapsed);
        Assert.Equal(shown, text.Text);
    }

    [Fact]
    public void A_change_of_step_length_keeps_the_time_run_so_far_and_a_written_float_is_taken_as_the_time()
    {
        (GameEngine engine, Timer timer, _) = Scene();
        Steps(engine, 500);
        // 500 steps of 0.02 s and 1000 of 0.01 s give 10 + 10 = 20 s. Multiplying the total step
        // count by the current length would give 15.
        engine.Time.FixedDeltaTime = 0.01f;
        engine.RunFrames(1000, 0.01f);
        Assert.Equal(20.0, timer.ElapsedSeconds, 9);

        // Writing the float replaces the counted time, and later steps add to it: 65.5 + 50 * 0.01
        // = 66.
        DesignerData.Set(timer, "_elapsed", 65.5f);
        Assert.Equal(65.5, timer.ElapsedSeconds, 9);
        engine.RunFrames(50, 0.01f);
        Assert.Equal(66.0, timer.ElapsedSeconds, 5);
    }
}
