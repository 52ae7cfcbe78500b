/*
 * Checks which display calls TargetFrameRate and ResolutionAdjuster make when they come to life,
 * and that they make them once. RecordingDisplay stands in for the screen: it notes each change as
 * text and passes it to a NullDisplay, so a test can check both the order of calls and the
 * resulting sizes. Build creates the component suspended, fills its fields and then commits, and
 * it is the commit that lets the component act. Platform and device generation are fixed in the
 * display's constructor, which is how a test chooses the branch the adjuster takes.
 */
using Tarvo.Core.Engine;
using Tarvo.Core.Rendering;
using Tarvo.Helper;
using Tarvo.Scripts.Tests.Support;
using Tarvo.Utility;

namespace Tarvo.Scripts.Tests.Helper;

public sealed class DisplaySettingsTests
{
    /// <summary>A display that writes down every call, in order.</summary>
    private sealed class RecordingDisplay(DevicePlatform platform, int width, int height, int generation = 0) : IDisplay
    {
        /// <summary>
        /// Holds the state behind the recorder, so sizes and modes read after a call reflect that
        /// call.
        /// </summary>
        private readonly NullDisplay _inner = new(width, height) { Platform = platform, DeviceGeneration = generation };

        public List<string> Calls { get; } = [];

        /// <summary>
        /// Only the setter records. Reads leave no trace, so a component may look at the current
        /// value without disturbing the expected list.
        /// </summary>
        public int VSyncCount { get => _inner.VSyncCount; set { Calls.Add($"vsync {value}"); _inner.VSyncCount = value; } }
        public int TargetFrameRate { get => _inner.TargetFrameRate; set { Calls.Add($"fps {value}"); _inner.TargetFrameRate = value; } }
        public Resolution CurrentResolution => _inner.CurrentResolution;
        public Resolution ScreenSize => _inner.ScreenSize;
        public Resolution RenderSize => _inner.RenderSize;
        public FullScreenMode FullScreenMode => _inner.FullScreenMode;
        public DevicePlatform Platform => _inner.Platform;
        public int DeviceGeneration => _inner.DeviceGeneration;

        public void SetResolution(int w, int h, FullScreenMode mode)
        {
            Calls.Add($"resolution {w}x{h} {mode}");
            _inner.SetResolution(w, h, mode);
        }

        public void SetRenderScale(float scale)
        {
            Calls.Add($"render scale {scale}");
            _inner.SetRenderScale(scale);
        }
    }

    /// <summary>
    /// Fields have to be set before CommitSuspended, because the component reads them when it is
    /// created. Set afterwards, they would come too late and the recorded calls would show the
    /// defaults.
    /// </summary>
    private static T Build<T>(IDisplay display, params (string Field, object Value)[] fields) where T : Component
    {
        var engine = new GameEngine { Display = display };
        SceneObject obj = engine.CreateObject("Display", null, null, suspended: true);
        var component = (T)engine.AddComponentSuspended(obj, typeof(T), enabled: true);
        foreach ((string field, object value) in fields) DesignerData.Set(component, field, value);
        engine.CommitSuspended([obj]);
        return component;
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(2, 30)]
    public void The_frame_rate_component_writes_vsync_then_the_target_once_when_created(int vsync, int target)
    {
        var display = new RecordingDisplay(DevicePlatform.Desktop, 800, 600);
        var component = Build<TargetFrameRate>(display, ("VSyncCount", vsync), ("Target", target));
        Assert.Equal([$"vsync {vsync}", $"fps {target}"], display.Calls);

        component.Enabled = false;
        component.Enabled = true;
        component.Engine.Tick(0.02f);
        // The count is still the two calls from creation, so neither switching the component off
        // and on nor running a frame writes the values again.
        Assert.Equal(2, display.Calls.Count);
    }

    [Fact]
    public void The_frame_rate_defaults_turn_vsync_off_and_remove_the_limit()
    {
        var display = new RecordingDisplay(DevicePlatform.Desktop, 800, 600);
        Build<TargetFrameRate>(display);
        Assert.Equal(["vsync 0", "fps -1"], display.Calls);
        Assert.Equal(-1, display.TargetFrameRate);
    }

    /// <summary>
    /// 721 x 0.5 is 360.5 and must become 360, the same width as 720 gives. The scale of 2 shows
    /// that values above 1 are not capped: 1080 x 1920 becomes 2160 x 3840.
    /// </summary>
    [Theory]
    [InlineData(720, 960, 0.5f, "resolution 360x480 FullScreenWindow")]
    [InlineData(721, 960, 0.5f, "resolution 360x480 FullScreenWindow")]
    [InlineData(1080, 1920, 1f, "resolution 1080x1920 FullScreenWindow")]
    [InlineData(1080, 1920, 2f, "resolution 2160x3840 FullScreenWindow")]
    public void On_android_the_screen_becomes_the_display_resolution_times_the_scale_truncated(int width, int height, float scale, string expected)
    {
        var display = new RecordingDisplay(DevicePlatform.Android, width, height);
        var engine = new GameEngine { Display = display };
        SceneObject obj = engine.CreateObject("Display", null, null, suspended: true);
        var adjuster = (ResolutionAdjuster)engine.AddComponentSuspended(obj, typeof(ResolutionAdjuster), enabled: true);
        // The 0.5 cases leave the field alone and so also pin the default scale. The value sits
        // inside a nested settings object, which Build can't fill, hence the setup by hand.
        if (scale != 0.5f) DesignerData.SetNested(adjuster, "_androidSettings", "Scale", scale);
        engine.CommitSuspended([obj]);
        Assert.Equal([expected], display.Calls);
    }

    /// <summary>
    /// The comparison is strict: a generation equal to the threshold still gets the lower scale,
    /// and 1280 x 960 becomes 896 x 672. One generation more keeps the full size.
    /// </summary>
    [Theory]
    [InlineData(55, "resolution 896x672 FullScreenWindow")] // at the threshold: 0.7
    [InlineData(56, "resolution 1280x960 FullScreenWindow")] // above: 1.0
    public void On_ios_the_device_generation_against_the_threshold_picks_the_scale(int generation, string expected)
    {
        var display = new RecordingDisplay(DevicePlatform.IOS, 1280, 960, generation);
        Build<ResolutionAdjuster>(display);
        Assert.Equal([expected], display.Calls);
    }

    [Fact]
    public void On_the_desktop_only_the_scene_is_scaled_and_the_window_mode_stays()
    {
        var display = new RecordingDisplay(DevicePlatform.Desktop, 1280, 720);
        var adjuster = Build<ResolutionAdjuster>(display, ("_unknownScale", 0.5f));
        // A single entry also proves that SetResolution was not called, since that would have
        // added a resolution line.
        Assert.Equal(["render scale 0.5"], display.Calls);
        Assert.Equal(FullScreenMode.Windowed, display.FullScreenMode);
        Assert.Equal(new Resolution(1280, 720), display.ScreenSize);
        // Half of 1280 x 720 applies to the rendered size alone, while the screen size above stays
        // whole.
        Assert.Equal(new Resolution(640, 360), display.RenderSize);

        // Acting once: enabling again or later frames change nothing.
        adjuster.Enabled = false;
        adjuster.Enabled = true;
        adjuster.Engine.RunFrames(3, 0.02f);
        Assert.Single(display.Calls);
    }

    [Fact]
    public void The_default_desktop_scale_draws_at_full_size()
    {
        var display = new RecordingDisplay(DevicePlatform.Desktop, 1280, 720);
        Build<ResolutionAdjuster>(display);
        // A scale of 1 is still sent to the display, so the call is not skipped when it changes
        // nothing.
        Assert.Equal(["render scale 1"], display.Calls);
        Assert.Equal(display.ScreenSize, display.RenderSize);
    }
}
