/*
 * Pins down how Tick turns frame time into callbacks. The frame's length is capped, multiplied by
 * the time scale and added to an accumulator, which is used up in fixed steps of 0.02 seconds; the
 * rest waits for a later frame. StepCounter counts the steps and frames that a component really
 * receives.
 */
using Tarvo.Core.Engine;

namespace Tarvo.Core.Tests.Engine;

public class FrameTimingTests
{
    private sealed class StepCounter : Component
    {
        public int Fixed;
        public int Frames;
        public float LastFixedDelta;
        /// <summary>
        /// During a fixed step DeltaTime is the length of the step, not of the frame; the recorded
        /// value lets the test check that.
        /// </summary>
        protected override void OnFixedStep() { Fixed++; LastFixedDelta = Time.DeltaTime; }
        protected override void OnFrame() => Frames++;
    }

    /// <summary>
    /// A frame of 0.05 gives two steps and leaves 0.01; at half speed it counts as 0.025, which is
    /// one step and 0.005. A frame of 2 seconds is capped at 1/3, so 16 steps use 0.32 and about
    /// 0.0133 is left.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1f, 2, 0.01f)]
    [InlineData(0.04f, 1f, 2, 0f)]
    [InlineData(0.01f, 1f, 0, 0.01f)]
    [InlineData(0.05f, 0.5f, 1, 0.005f)]
    [InlineData(0.05f, 0f, 0, 0f)]
    [InlineData(2f, 1f, 16, 0.0133333f)]
    public void Fixed_steps_accumulate_scaled_time_and_carry_the_remainder(float frame, float timeScale, int steps, float carry)
    {
        var engine = new GameEngine();
        engine.Time.TimeScale = timeScale;
        var counter = engine.CreateObject("c").AddComponent<StepCounter>();
        engine.Tick(frame);
        Assert.Equal(steps, counter.Fixed);
        Assert.Equal(1, counter.Frames);
        Assert.Equal(carry, engine.Time.FixedAccumulator, 1e-4f);
        if (steps > 0) Assert.Equal(0.02f, counter.LastFixedDelta);
    }

    [Fact]
    public void Carried_time_makes_up_a_step_in_a_later_frame()
    {
        var engine = new GameEngine();
        var counter = engine.CreateObject("c").AddComponent<StepCounter>();
        engine.Tick(0.05f);
        // The first frame left 0.01 behind, and this one brings it to 0.02, just enough for the
        // third step.
        engine.Tick(0.01f);
        Assert.Equal(3, counter.Fixed);
    }

    [Fact]
    public void Twenty_minutes_of_sixtieth_frames_keep_the_clocks_and_the_step_count_exact()
    {
        var engine = new GameEngine();
        var counter = engine.CreateObject("c").AddComponent<StepCounter>();
        const int frames = 72_000;
        engine.RunFrames(frames, 1f / 60f);
        // Widens the float that is really passed in. Using 1.0 / 60 would be off by about 0.00006
        // seconds after 72,000 frames and fail the comparison to six places.
        double total = frames * (double)(1f / 60f);
        Assert.Equal(total, engine.Time.FrameTimeAsDouble, 6);
        // Neighbouring floats near 1200 are about 0.0001 apart, so the float clock gets a wider
        // tolerance than the double one.
        Assert.Equal(1200f, engine.Time.FrameTime, 0.001f);
        // 1200 seconds divided by 0.02 makes 60,000 steps; rounding errors that built up in the
        // accumulator would show as a step too many or too few.
        Assert.Equal(60_000, counter.Fixed);
        Assert.Equal(60_000 * (double)0.02f, engine.Time.FixedTimeAsDouble, 6);
    }

    [Fact]
    public void Time_scale_zero_stops_fixed_steps_while_frames_go_on()
    {
        var engine = new GameEngine();
        engine.Time.TimeScale = 0f;
        var counter = engine.CreateObject("c").AddComponent<StepCounter>();
        engine.RunFrames(10, 0.1f);
        Assert.Equal(0, counter.Fixed);
        Assert.Equal(10, counter.Frames);
        Assert.Equal(0f, engine.Time.DeltaTime);
        // The unscaled delta still runs, so code that must go on during a pause can use it.
        Assert.Equal(0.1f, engine.Time.UnscaledDeltaTime, 1e-6f);
        Assert.Equal(10, engine.Time.FrameCount);
    }

    [Fact]
    public void A_long_frame_is_capped()
    {
        var engine = new GameEngine();
        engine.Tick(5f);
        // The cap applies to the unscaled delta too, not only to the time fed into fixed steps.
        Assert.Equal(1f / 3f, engine.Time.UnscaledDeltaTime, 1e-6f);
        Assert.Equal(1f / 3f, engine.Time.FrameDeltaTime, 1e-6f);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Time_scale_refuses_values_that_would_break_the_clock(float value)
    {
        var engine = new GameEngine();
        // The setter itself throws, so a bad value never reaches a tick.
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Time.TimeScale = value);
    }
}
