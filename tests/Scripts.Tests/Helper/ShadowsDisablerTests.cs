/*
 * Checks the watchdog that switches shadows off after a run of slow one-second windows. Create
 * builds an engine with a log sink and a ShadowsDisabler whose source settings are copied into the
 * rendering pipeline, and Watch.Windows feeds it frames that fill a chosen number of windows. The
 * disabler counts frames per window, and a window below the boundary extends the bad run while a
 * good one ends it. When the run reaches the set duration, it turns off shadows on the installed
 * copy, logs a message and disables itself. The tests read the outcome from the pipeline and the
 * log.
 */
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Core.Rendering;
using Tarvo.Helper;
using Tarvo.Scripts.Tests.Support;

namespace Tarvo.Scripts.Tests.Helper;

public sealed class ShadowsDisablerTests
{
    /// <summary>
    /// Contains the default boundary of 25 and duration of 5, so it matches only a watch created
    /// without overrides.
    /// </summary>
    private const string TripDefaults = "[ShadowsDisabler] Reached specified limit for disabling shadows (Sub 25FPS for 5 seconds). Disabling shadows...";

    private sealed class Watch
    {
        public required GameEngine Engine { get; init; }
        public required ShadowsDisabler Disabler { get; init; }
        public required RenderPipelineSettings Source { get; init; }
        public required MemoryLogSink Log { get; init; }

        public IEnumerable<string> Infos => Log.Messages(LogLevel.Information);

        /// <summary>Runs whole windows of the given frame counts, each frame an equal share of one second.</summary>
        public void Windows(params int[] framesPerWindow)
        {
            // The extra microsecond makes the sum reach a full second in spite of float rounding.
            // For 24 frames the total is about 1.000024, while 23 frames stop near 0.958 and leave
            // the window open.
            foreach (int frames in framesPerWindow) Engine.RunFrames(frames, 1f / frames + 1e-6f);
        }
    }

    private static Watch Create(int? boundary = null, int? duration = null, bool withSource = true)
    {
        var engine = new GameEngine();
        var log = new MemoryLogSink();
        engine.Log.AddSink(log);
        // Lets long frames through uncut. A window of one frame needs a delta of a whole second,
        // which a lower limit would shorten and so spread over several frames.
        engine.Time.MaximumDeltaTime = 1f;
        var source = new RenderPipelineSettings { Name = "render-settings" };
        SceneObject obj = engine.CreateObject("Watchdog", null, null, suspended: true);
        var disabler = (ShadowsDisabler)engine.AddComponentSuspended(obj, typeof(ShadowsDisabler), enabled: true);
        if (withSource) DesignerData.Set(disabler, "_sourcePipeline", source);
        // A null keeps the component's own default, so a test names only the limits it depends on.
        if (boundary is { } b) DesignerData.Set(disabler, "_frameRateBoundary", b);
        if (duration is { } d) DesignerData.Set(disabler, "_boundaryDuration", d);
        engine.CommitSuspended([obj]);
        return new Watch { Engine = engine, Disabler = disabler, Source = source, Log = log };
    }

    [Fact]
    public void Five_slow_windows_trip_at_the_close_of_the_fifth_and_only_the_installed_copy_loses_its_shadows()
    {
        Watch w = Create();
        RenderPipelineSettings installed = w.Engine.Rendering.RenderPipeline;
        // The component installs a copy when it goes live, and the later checks on the source
        // depend on the two being separate objects.
        Assert.NotSame(w.Source, installed);
        Assert.True(installed.MainLightShadowsSupported && installed.AdditionalLightShadowsSupported);

        w.Windows(24, 24, 24, 24);
        // The fifth window is one frame short here. Four bad windows and an unfinished one must
        // not trip, and the Tick below supplies the closing frame.
        w.Engine.RunFrames(23, 1f / 24 + 1e-6f);
        Assert.True(installed.MainLightShadowsSupported);
        Assert.True(w.Disabler.Enabled);

        w.Engine.Tick(1f / 24 + 1e-6f);
        Assert.False(installed.MainLightShadowsSupported);
        Assert.False(installed.AdditionalLightShadowsSupported);
        Assert.False(w.Disabler.Enabled);
        Assert.Equal([TripDefaults], w.Infos);
        Assert.Same(w.Disabler, w.Log.Entries.Single(e => e.Message == TripDefaults).Context);

        // The project's asset keeps its switches, and the copy stays installed.
        Assert.True(w.Source.MainLightShadowsSupported && w.Source.AdditionalLightShadowsSupported);
        Assert.Same(installed, w.Engine.Rendering.RenderPipeline);
        w.Engine.Destroy(w.Disabler);
        w.Engine.Tick(0.01f);
        Assert.Same(installed, w.Engine.Rendering.RenderPipeline);
    }

    /// <summary>
    /// With the default duration of 5, the first row has two runs of four around a good window and
    /// never trips. The second has five in a row after its good window and does. The last has one
    /// window below 60, which is too short a run.
    /// </summary>
    [Theory]
    [InlineData(25, new[] { 24, 24, 24, 24, 25, 24, 24, 24, 24 }, false)] // a window of exactly the boundary is good
    [InlineData(25, new[] { 24, 24, 24, 24, 26, 24, 24, 24, 24, 24 }, true)]
    [InlineData(0, new[] { 1, 1, 1, 1, 1, 1, 1 }, false)] // nothing is below zero
    [InlineData(60, new[] { 59 }, false)]
    public void Only_a_run_of_windows_strictly_below_the_boundary_trips(int boundary, int[] windows, bool trips)
    {
        Watch w = Create(boundary);
        w.Windows(windows);
        Assert.Equal(!trips, w.Engine.Rendering.RenderPipeline.MainLightShadowsSupported);
        Assert.Equal(trips ? 1 : 0, w.Infos.Count());
    }

    [Fact]
    public void The_overshoot_past_a_second_is_dropped_so_every_window_at_a_steady_frame_time_holds_the_same_frames()
    {
        // 0.15 s frames: 7 frames make 1.05 s; if the 0.05 s were carried, some windows would hold 6.
        Watch w = Create(boundary: 8, duration: 3);
        // Three windows of 7 frames close at frame 21, so frame 20 must not trip yet. With the
        // overshoot carried over, the third window would close at about 3.0 s, which is frame 20.
        w.Engine.RunFrames(20, 0.15f);
        Assert.True(w.Engine.Rendering.RenderPipeline.MainLightShadowsSupported);
        w.Engine.Tick(0.15f);
        Assert.False(w.Engine.Rendering.RenderPipeline.MainLightShadowsSupported);

        // With a boundary of 7 the same windows are good.
        Watch good = Create(boundary: 7, duration: 1);
        good.Engine.RunFrames(70, 0.15f);
        Assert.True(good.Engine.Rendering.RenderPipeline.MainLightShadowsSupported);
    }

    [Fact]
    public void A_paused_game_counts_frames_without_closing_a_window_and_the_window_after_the_pause_is_good()
    {
        Watch w = Create(boundary: 25, duration: 2);
        w.Windows(10);
        w.Engine.Time.TimeScale = 0f;
        // With a time scale of 0 these frames add no time, so the window stays open while its
        // frame count climbs to 100.
        w.Engine.RunFrames(100, 0.1f);
        Assert.True(w.Engine.Rendering.RenderPipeline.MainLightShadowsSupported);
        w.Engine.Time.TimeScale = 1f;
        // These ten frames supply the missing second and close a window of 110 frames, far above
        // the boundary of 25.
        w.Engine.RunFrames(10, 0.1f + 1e-6f);
        // The pause's 100 frames fill that window: good, so the run of bad windows starts again.
        w.Windows(10);
        Assert.True(w.Engine.Rendering.RenderPipeline.MainLightShadowsSupported);
        w.Windows(10);
        Assert.False(w.Engine.Rendering.RenderPipeline.MainLightShadowsSupported);
    }

    [Fact]
    public void Disabling_and_enabling_in_the_middle_of_a_bad_run_starts_the_count_again_and_a_second_trip_logs_again()
    {
        Watch w = Create(boundary: 25, duration: 3);
        w.Windows(10, 10);
        // A quarter of a second into a third window, so the restart happens with both a bad run
        // and a partly filled window pending.
        w.Engine.RunFrames(5, 0.05f);
        w.Disabler.Enabled = false;
        w.Disabler.Enabled = true;
        w.Windows(10, 10);
        // Had the two earlier bad windows been kept, the first one after the restart would have
        // been the third and tripped.
        Assert.True(w.Engine.Rendering.RenderPipeline.MainLightShadowsSupported);
        w.Windows(10);
        Assert.False(w.Engine.Rendering.RenderPipeline.MainLightShadowsSupported);

        // The trip disabled the component, so enabling it by hand starts a new watch, which needs
        // three bad windows of its own.
        w.Disabler.Enabled = true;
        w.Windows(10, 10, 10);
        Assert.Equal(2, w.Infos.Count(m => m.StartsWith("[ShadowsDisabler] Reached", StringComparison.Ordinal)));
        Assert.False(w.Engine.Rendering.RenderPipeline.MainLightShadowsSupported);
    }

    [Fact]
    public void Without_a_source_asset_it_logs_once_removes_itself_and_leaves_the_pipeline_alone()
    {
        var engine = new GameEngine();
        var log = new MemoryLogSink();
        engine.Log.AddSink(log);
        RenderPipelineSettings before = engine.Rendering.RenderPipeline;
        SceneObject obj = engine.CreateObject("Watchdog");
        // Added to a live object with no source set, so the component finds the gap as soon as it
        // starts.
        var disabler = obj.AddComponent<ShadowsDisabler>();
        engine.Tick(0.02f);

        LogEntry error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("Unable to modify the render pipeline as a source asset was never supplied", error.Message);
        // The context is the scene object, not the component as in the trip message, and the
        // object outlives the component.
        Assert.Same(obj, error.Context);
        Assert.True(disabler.IsDestroyed);
        Assert.Null(obj.GetComponent<ShadowsDisabler>());
        Assert.False(obj.IsDestroyed);
        Assert.Same(before, engine.Rendering.RenderPipeline);
        Assert.True(before.MainLightShadowsSupported);
    }

    [Fact]
    public void A_settings_type_without_the_shadow_fields_is_skipped_silently_and_the_trip_still_logs()
    {
        var engine = new GameEngine();
        var log = new MemoryLogSink();
        engine.Log.AddSink(log);
        SceneObject obj = engine.CreateObject("Watchdog", null, null, suspended: true);
        var disabler = (ShadowsDisabler)engine.AddComponentSuspended(obj, typeof(ShadowsDisabler), enabled: true);
        DesignerData.Set(disabler, "_sourcePipeline", new DerivedSettings());
        DesignerData.Set(disabler, "_boundaryDuration", 1);
        engine.CommitSuspended([obj]);

        // Ten frames in one second are below the default boundary, and a duration of 1 makes this
        // single window trip.
        engine.RunFrames(10, 0.1f + 1e-6f);
        // The private fields belong to the base type, so a lookup on the derived type finds neither.
        Assert.True(engine.Rendering.RenderPipeline.MainLightShadowsSupported);
        Assert.Single(log.Messages(LogLevel.Information));
        Assert.False(disabler.Enabled);
    }

    /// <summary>
    /// Adds nothing of its own; only its type matters, because reflection on a derived type does
    /// not return the private fields of its base.
    /// </summary>
    private sealed class DerivedSettings : RenderPipelineSettings;
}
