/*
 * Tests the manager that keeps the sections around a tracked target loaded, judging by height
 * alone. A test builds a disabled manager with AddManager, gives it markers with fixed bands or
 * lets ProcessEnvironments build them, then enables it and moves the target. Enabling evaluates
 * the window at once and later fixed steps evaluate it again. Results are read from the private
 * bit mask, from the state of the sections and from the log, whose error lines must appear once
 * and not once per step.
 */
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Loading;
using Tarvo.Scripts.Tests.Support;
using Marker = Tarvo.Loading.EnvironmentLoadingManager.SectionMarker;

namespace Tarvo.Scripts.Tests.DynamicLoading;

public sealed class EnvironmentLoadingManagerTests : IDisposable
{
    private readonly StreamingContent _content = new();

    public EnvironmentLoadingManagerTests() => _content.WriteSection("Sections/Band");

    public void Dispose() => _content.Dispose();

    private GameEngine Engine => _content.Engine;

    /// <summary>A manager, disabled until the test enables it, with a target at the given height.</summary>
    private (EnvironmentLoadingManager Manager, SceneObject Target) AddManager(float targetHeight, bool withTarget = true)
    {
        SceneObject target = Engine.CreateObject("Player");
        // X and Z are away from zero so that a mix-up of axes would show; the height is what
        // decides which sections are wanted.
        target.Transform.Position = new Vec3(7f, targetHeight, -3f);
        // Built inactive and then disabled, as a scene file would set it up before the manager runs.
        SceneObject world = Engine.CreateObject("World");
        world.SetActive(false);
        var manager = world.AddComponent<EnvironmentLoadingManager>();
        // Disabling the component while its object is inactive keeps it from running when the
        // object is activated. The target and sections can then be set first, and the test's own
        // Enabled = true starts the loading.
        manager.Enabled = false;
        world.SetActive(true);
        if (withTarget) DesignerData.Set(manager, "TrackTarget", target.Transform);
        return (manager, target);
    }

    /// <summary>
    /// True from the load command until the section is unloaded or its load fails. Testing
    /// IsLoading alone would miss a load that completed within the same frame. The marker must have
    /// an environment.
    /// </summary>
    private static bool Commanded(Marker m) => m.Environment!.IsLoading || m.Environment.LoadedContent is not null;

    /// <summary>
    /// Bit i stands for section i in the order of the array. The field is looked up by its name in
    /// a string, so renaming it breaks these tests at run time and not at compile time.
    /// </summary>
    private static int Mask(EnvironmentLoadingManager m) => (int)DesignerData.Get(m, "_loadedMask")!;

    /// <summary>
    /// The bands are given outright, so the objects' own positions and boxes play no part, and the
    /// markers keep the order in which they are written.
    /// </summary>
    private Marker[] Sections(params (float Min, float Max)[] bands) =>
        bands.Select((b, i) => new Marker(_content.AddEnvironment("Section " + i, "Sections/Band", b.Min), new Vec2(b.Min, b.Max))).ToArray();

    [Fact]
    public void A_band_is_wanted_only_when_it_overlaps_the_window_strictly()
    {
        (EnvironmentLoadingManager manager, _) = AddManager(100f);
        // Window [75, 125]: touching an end is not enough, a point band inside is.
        Marker[] sections = Sections((120, 130), (125, 140), (60, 75), (74, 76), (100, 100), (75, 75));
        DesignerData.Set(manager, "Sections", sections);

        manager.Enabled = true;

        // Bits 0, 3 and 4. A band needs its top above 75 and its bottom below 125: 120 to 130
        // passes, 125 to 140 fails at the upper end, 60 to 75 at the lower. The point at 100
        // passes both tests, the point at 75 does not.
        Assert.Equal(0b01_1001, Mask(manager));
        bool[] loading = sections.Select(s => s.Environment!.IsLoading).ToArray();
        Assert.Equal([true, false, false, true, true, false], loading);
    }

    [Fact]
    public void Processing_environments_builds_bands_from_boxes_or_positions_and_sorts_them_by_centre()
    {
        (EnvironmentLoadingManager manager, _) = AddManager(0f);
        SceneTransform world = manager.Transform;
        DynamicEnvironment high = _content.AddEnvironment("High", "a", 20f, world, new Vec3(10f, 4f, 10f));
        DesignerData.Set(high.GetComponent<Core.Physics.BoxCollider>()!, "Center", new Vec3(0f, 1f, 0f));
        DynamicEnvironment point = _content.AddEnvironment("Point", "b", 50f, world);
        DynamicEnvironment tallScaled = _content.AddEnvironment("Tall", "c", 20f, world, new Vec3(10f, 4f, 10f));
        // The scale of 3 stretches the offset as well as the height: the centre is 20 + 3 = 23 and
        // the half height 6, giving 17 to 29, or 16 to 30 with one unit added at each end.
        tallScaled.GetComponent<Core.Physics.BoxCollider>()!.Center = new Vec3(0f, 1f, 0f);
        tallScaled.Transform.LocalScale = new Vec3(1f, 3f, 1f);
        DynamicEnvironment flipped = _content.AddEnvironment("Flipped", "d", 20f, world, new Vec3(10f, 4f, 10f));
        flipped.GetComponent<Core.Physics.BoxCollider>()!.Center = new Vec3(0f, 1f, 0f);
        // Turned over, the box has its centre at 19 and its local bottom on top, at 21. The band
        // keeps that order, so it reads 21 - 1 = 20 to 17 + 1 = 18, and its centre still sorts it
        // before High at 21.
        flipped.Transform.Rotation = Quat.Euler(180f, 0f, 0f);
        DynamicEnvironment sameCentreFirst = _content.AddEnvironment("Twin A", "e", -10f, world);
        DynamicEnvironment sameCentreSecond = _content.AddEnvironment("Twin B", "f", -10f, world);
        DynamicEnvironment hidden = _content.AddEnvironment("Hidden", "g", 5f, world);
        // An inactive environment, like one outside the manager's own hierarchy, is left out of
        // the list.
        hidden.Object.SetActive(false);
        DynamicEnvironment outside = _content.AddEnvironment("Elsewhere", "h", 5f);

        manager.ProcessEnvironments();

        Marker[] sections = manager.Sections!;
        // The centres are -10, -10, 19, 21, 23 and 50. The twins tie and keep the order in which
        // they were added, so the sort has to be stable.
        Assert.Equal([sameCentreFirst, sameCentreSecond, flipped, high, tallScaled, point], sections.Select(s => s.Environment));
        AssertBand(-11f, -9f, sections[0]);
        AssertBand(20f, 18f, sections[2]);
        AssertBand(18f, 24f, sections[3]);
        AssertBand(16f, 30f, sections[4]);
        // Without a box the band is the position plus and minus one: 50 gives 49 to 51.
        AssertBand(49f, 51f, sections[5]);
        // Building the list issues no loads; that waits until the manager is enabled.
        Assert.Equal(0, Mask(manager));
        Assert.All(sections, s => Assert.False(s.Environment!.IsLoading));
        Assert.DoesNotContain(sections, s => s.Environment == hidden || s.Environment == outside);

        static void AssertBand(float min, float max, Marker m)
        {
            // Compared to four decimals because the rotation brings in rounding errors.
            Assert.Equal(min, m.HeightBounds.X, 4);
            Assert.Equal(max, m.HeightBounds.Y, 4);
        }
    }

    [Fact]
    public void A_jump_between_steps_unloads_the_old_bands_and_loads_the_new_ones_lowest_first()
    {
        (EnvironmentLoadingManager manager, SceneObject target) = AddManager(0f);
        Marker[] sections = Sections((-10, 10), (990, 1010), (20, 30), (980, 990));
        DesignerData.Set(manager, "Sections", sections);
        manager.Enabled = true;
        // At height 0 the window is -25 to 25, which takes sections 0 and 2. At 1000 it is 975 to
        // 1025 and takes 1 and 3, so the jump flips all four bits.
        Assert.Equal(0b0101, Mask(manager));

        Assert.True(_content.TickUntil(() => sections[0].Environment!.LoadedContent is not null && sections[2].Environment!.LoadedContent is not null));
        _content.LogSink.Clear();

        target.Transform.Position = new Vec3(0f, 1000f, 0f);
        // Ticks by one fixed step, so the unloads and the loads must both come out of a single
        // evaluation.
        Engine.Tick(Engine.Time.FixedDeltaTime);

        Assert.Equal(0b1010, Mask(manager));
        Assert.Equal([sections[0].Environment, sections[2].Environment],
            _content.LogSink.Entries.Where(e => e.Message.StartsWith("[DynamicEnvironment] Unloading", StringComparison.Ordinal)).Select(e => e.Context));
        // The template is in memory already, so the new copies may arrive within the same frame.
        Assert.All([sections[1], sections[3]], s => Assert.True(Commanded(s)));
        Assert.Null(sections[0].Environment!.LoadedContent);
    }

    [Fact]
    public void More_sections_than_mask_bits_are_reported_once_and_share_bits()
    {
        (EnvironmentLoadingManager manager, SceneObject target) = AddManager(-500f);
        Marker[] sections = Sections(Enumerable.Range(0, 33).Select(i => ((float)i * 100f, i * 100f + 10f)).ToArray());
        DesignerData.Set(manager, "Sections", sections);

        manager.Enabled = true;
        string error = Assert.Single(_content.LogSink.Messages(LogLevel.Error));
        Assert.Equal("[EnvironmentLoadingManager] There are not enough bits in the mask type Int32 to support all the possible environment sections. Has 32 but needs at least 33", error);

        target.Transform.Position = new Vec3(0f, 5f, 0f);
        Engine.Tick(Engine.Time.FixedDeltaTime);
        // A load may complete within the frame that issued it.
        Assert.True(Commanded(sections[0]));
        // Section 32 lies at 3200, far outside the window of -20 to 30. It is loaded because C#
        // uses the low five bits of an int's shift count, so 1 << 32 equals 1 << 0 and it shares
        // the bit of section 0.
        Assert.True(Commanded(sections[32]));
        Assert.False(Commanded(sections[1]));
    }

    [Fact]
    public void Thirty_two_sections_give_no_message()
    {
        (EnvironmentLoadingManager manager, _) = AddManager(0f);
        // 32 is the largest count that fits, with bits 0 to 31 in use, the sign bit among them.
        DesignerData.Set(manager, "Sections", Sections(Enumerable.Range(0, 32).Select(i => ((float)i * 100f, i * 100f + 10f)).ToArray()));
        manager.Enabled = true;
        Assert.Empty(_content.LogSink.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_manager_without_a_target_issues_nothing_and_says_so_once_naming_its_object()
    {
        (EnvironmentLoadingManager manager, _) = AddManager(0f, withTarget: false);
        Marker[] sections = Sections((-10, 10));
        DesignerData.Set(manager, "Sections", sections);

        manager.Enabled = true;
        // Several frames run so that a message repeated on each step would break the Single below.
        Engine.RunFrames(10, 1f / 60f);

        string error = Assert.Single(_content.LogSink.Messages(LogLevel.Error));
        Assert.Contains("'World' has no track target", error);
        Assert.Same(manager, _content.LogSink.Entries.Single(e => e.Level == LogLevel.Error).Context);
        Assert.False(Commanded(sections[0]));
        Assert.Equal(0, Mask(manager));
    }

    [Fact]
    public void A_section_without_an_environment_is_reported_once_and_the_others_still_load_and_unload()
    {
        (EnvironmentLoadingManager manager, SceneObject target) = AddManager(0f);
        Marker[] sections = Sections((-10, 10), (-5, 5), (300, 310));
        // Cleared before the manager is enabled. The band still overlaps the window, so the
        // manager does come upon the missing environment while it loads section 0.
        sections[1].Environment = null;
        DesignerData.Set(manager, "Sections", sections);

        manager.Enabled = true;
        Engine.RunFrames(5, 1f / 60f);
        target.Transform.Position = new Vec3(0f, 305f, 0f);
        Engine.RunFrames(5, 1f / 60f);

        string error = Assert.Single(_content.LogSink.Messages(LogLevel.Error));
        Assert.Contains("Section 1 of 'World' has no environment", error);
        Assert.False(Commanded(sections[0]));
        Assert.True(Commanded(sections[2]));
        Assert.Equal(0b100, Mask(manager));
    }

    [Fact]
    public void Disabling_unloads_every_section_and_enabling_loads_the_wanted_ones_again()
    {
        (EnvironmentLoadingManager manager, _) = AddManager(0f);
        Marker[] sections = Sections((-10, 10), (100, 110));
        DesignerData.Set(manager, "Sections", sections);
        manager.Enabled = true;
        // Waits for real content, so that disabling has to remove a spawned copy and not merely
        // drop a pending load.
        Assert.True(_content.TickUntil(() => sections[0].Environment!.LoadedContent is not null));

        manager.Enabled = false;
        Assert.Null(sections[0].Environment!.LoadedContent);
        // The mask must be cleared along with the content. If bit 0 stayed set, enabling would
        // take section 0 for loaded and issue nothing.
        Assert.Equal(0, Mask(manager));

        manager.Enabled = true;
        Assert.Equal(1, Mask(manager));
        Assert.True(_content.TickUntil(() => sections[0].Environment!.LoadedContent is not null));
        Assert.Null(sections[1].Environment!.LoadedContent);
    }

    [Fact]
    public void The_gizmos_draw_each_band_from_red_to_green_and_the_window_in_magenta_on_the_vertical_axis()
    {
        (EnvironmentLoadingManager manager, SceneObject target) = AddManager(100f);
        DesignerData.Set(manager, "Sections", Sections((0, 10), (20, 40), (50, 50)));

        // The manager is still disabled here, so the drawing does not depend on loading having
        // run.
        Engine.Gizmos.CollectSelected(manager.Object);

        ReadOnlySpan<Core.Debugging.GizmoCommand> drawn = Engine.Gizmos.Commands;
        Assert.Equal(4, drawn.Length);
        Assert.Equal(new Rgba(1f, 0f, 0f, 1f), drawn[0].Color);
        // The colour follows the section's index: 1 of 0 to 2 is halfway, so red and green are
        // both 0.5.
        Assert.Equal(new Rgba(0.5f, 0.5f, 0f, 1f), drawn[1].Color);
        Assert.Equal(new Rgba(0f, 1f, 0f, 1f), drawn[2].Color);
        Assert.Equal(new Rgba(1f, 0f, 1f, 1f), drawn[3].Color);
        // The band 20 to 40 becomes a box centred at 30 and 20 high. The window, 75 to 125, is
        // centred at 100, 50 high and a little wider, 3 against 2.
        Assert.True(drawn[1].Matrix.ApproximatelyEquals(Mat4.TRS(new Vec3(0f, 30f, 0f), Quat.Identity, new Vec3(2f, 20f, 2f))));
        Assert.True(drawn[3].Matrix.ApproximatelyEquals(Mat4.TRS(new Vec3(0f, 100f, 0f), Quat.Identity, new Vec3(3f, 50f, 3f))));
        foreach (Core.Debugging.GizmoCommand c in drawn)
        {
            Assert.Equal(Core.Debugging.GizmoKind.SolidCube, c.Kind);
            Assert.Equal(Vec3.One, c.B);
        }
        // Makes sure the target really is off the axis; otherwise the window drawn at X = 0 would
        // prove nothing.
        Assert.NotEqual(0f, target.Transform.Position.X);
    }
}
