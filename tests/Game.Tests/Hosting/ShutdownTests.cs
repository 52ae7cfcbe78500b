/*
 * Checks that leaving the game tears the engine down exactly once and that a climb's height
 * reaches the saved records. The in-process tests build the engine themselves, the first with a
 * session, driver and GameHost around it, and count hook calls on HookProbe components. The other
 * tests run the game as a process with a timed input script, then judge it by exit code, output
 * and data folder. BestHeight reads the saved file for them and for the window tests.
 */
using System.Text.Json;
using Tarvo.Core.Engine;
using Tarvo.Game.Flow;
using Tarvo.Game.Hosting;
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Hosting;

/// <summary>Every way out of the game goes through the engine's shutdown, so every disable hook runs and progress is saved.</summary>
public class ShutdownTests
{
    /// <summary>
    /// Selects the branch of the switch below that arranges the ending; the exit code expected for
    /// it sits beside it in the test data.
    /// </summary>
    public enum WayOut { FramesDone, ScriptQuits, QuitChosen, ErrorInAFrame }

    [Theory]
    [InlineData(WayOut.FramesDone, 0)]
    [InlineData(WayOut.ScriptQuits, 0)]
    [InlineData(WayOut.QuitChosen, 0)]
    [InlineData(WayOut.ErrorInAFrame, 1)]
    public void Each_way_out_of_a_headless_run_disables_and_destroys_every_component_once(WayOut way, int expectedExit)
    {
        var options = new GameOptions { Scene = "playground", Headless = true, ContentRoot = GameProcess.ContentRoot };
        var driver = new HeadlessDriver(options);
        // The same driver is installed into the session here and handed to the host later, so both
        // work on one object.
        GameSession session = GameSession.Start(options, TextWriter.Null, driver.Install) ?? throw new InvalidOperationException("The playground did not load.");
        GameEngine engine = session.Engine;
        // One in the scene, one kept alive across loads: both are let go.
        HookProbe inScene = engine.CreateObject("probe").AddComponent<HookProbe>();
        SceneObject kept = engine.CreateObject("kept");
        HookProbe keptAlive = kept.AddComponent<HookProbe>();
        engine.KeepAlive(kept);
        var sources = new List<IFrameSource>();
        // Stays 0 for the ways out that end by themselves: a limit of 0 must not stop the run
        // before the fifth frame or the scripted quit.
        int limit = 0;
        switch (way)
        {
            case WayOut.FramesDone: limit = 20; break;
            case WayOut.ScriptQuits: sources.Add(new ScriptSource(InputScript.Parse(["0.2 quit"], "quit.txt"), engine.Input)); break;
            // Quits from inside a running frame, so the host has to finish from a request made
            // while the engine is ticking.
            case WayOut.QuitChosen: inScene.OnFrameNumber = (5, () => inScene.Object.AddComponent<QuitGame>().Quit()); break;
            case WayOut.ErrorInAFrame: sources.Add(new FailingSource(atFrame: 5)); break;
        }
        var stderr = new StringWriter();

        int exit = new GameHost(driver, session, [.. sources], limit, stderr).Run();

        Assert.Equal(expectedExit, exit);
        Assert.True(engine.IsShutDown);
        // Both counters are compared at once: 0 would mean a hook was skipped, 2 that shutdown
        // reached the component twice.
        Assert.Equal((1, 1), (inScene.Disabled, inScene.Destroyed));
        Assert.Equal((1, 1), (keptAlive.Disabled, keptAlive.Destroyed));
        // The text after the prefix is the message thrown by FailingSource, which ties the report
        // to that exception; the other endings must print no error.
        if (way == WayOut.ErrorInAFrame) Assert.StartsWith("internal error: the source broke", stderr.ToString(), StringComparison.Ordinal);
        else Assert.Equal("", stderr.ToString());
    }

    [Fact]
    public void A_shut_down_engine_shuts_down_once()
    {
        var engine = new GameEngine();
        HookProbe probe = engine.CreateObject("probe").AddComponent<HookProbe>();
        engine.Tick(1f / 60f);

        // The second call must do nothing: if it ran the hooks again, the counters below would
        // read 2.
        engine.Shutdown();
        engine.Shutdown();

        Assert.Equal((1, 1), (probe.Disabled, probe.Destroyed));
        Assert.Empty(engine.ActiveScene.RootObjects);
    }

    [Theory]
    [InlineData("--frames", "150")]
    [InlineData("--record", "run.replay")]
    public void A_jump_in_the_tower_is_in_the_records_after_a_headless_run_ends(string option, string value)
    {
        using var run = new Autopilot.AutopilotRun();
        string script = run.PathOf("jump.txt");
        File.WriteAllLines(script, ["0.5 down Space", "0.8 up Space", "2.5 quit"]);
        // Only the replay name becomes a path in the run's own folder; the frame count "150" must
        // stay a number. At 60 frames a second, 150 frames last 2.5 s, the same moment as the
        // scripted quit.
        if (option == "--record") value = run.PathOf(value);

        var (exit, output) = GameProcess.RunWithDataFolder(run.DataFolder, "--headless", "--scene", "tower", "--input-script", script, option, value);

        Assert.True(exit == 0, output);
        // The lower bound also catches a lost save, since BestHeight gives 0 when no record
        // exists.
        Assert.InRange(BestHeight(run.DataFolder), 0.5, 3.0);
    }

    [Fact]
    public void Quit_in_the_title_menu_ends_the_run_through_the_host_before_its_frames_are_up()
    {
        using var run = new Autopilot.AutopilotRun();
        string script = run.PathOf("quit.txt");
        File.WriteAllLines(script, ["1 down Up", "1.1 up Up", "1.5 down Enter", "1.6 up Enter", "2 down Enter", "2.1 up Enter"]);

        var (exit, output) = GameProcess.RunWithDataFolder(run.DataFolder, "--headless", "--frames", "600", "--input-script", script);

        Assert.True(exit == 0, output);
        Assert.Contains("Quit chosen; closing the game.", output, StringComparison.Ordinal);
        var ran = System.Text.RegularExpressions.Regex.Match(output, @"Ran (\d+) frames headless");
        Assert.True(ran.Success, output);
        // The last Enter goes down at 2 s, which is frame 120, so a smaller count would mean the
        // run ended before it. The upper bound stays far below the 600 frames asked for.
        Assert.InRange(int.Parse(ran.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 120, 200);
    }

    /// <summary>The tower's best height in the records of a data folder; 0 when none is kept.</summary>
    internal static double BestHeight(string dataFolder)
    {
        string file = Path.Combine(dataFolder, "Saves", "records.json");
        if (!File.Exists(file)) return 0d;
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(file));
        // A file without an entry for this tower gives 0, but one without the "towers" object
        // throws.
        return doc.RootElement.GetProperty("towers").TryGetProperty("tower", out JsonElement t) ? t.GetProperty("bestHeight").GetDouble() : 0d;
    }

    /// <summary>
    /// Breaks the run from within a frame and leaves the exception to the host.
    /// </summary>
    private sealed class FailingSource(int atFrame) : IFrameSource
    {
        private int _frame;

        public bool Done => false;

        public float BeginFrame(float delta)
        {
            // Counts before comparing, so 5 throws on the fifth call, after four frames have
            // passed normally.
            if (++_frame == atFrame) throw new InvalidOperationException("the source broke");
            return delta;
        }

        public void EndFrame(long tickTimestampTicks, long allocatedBytes) { }

        /// <summary>
        /// Declines the exception, so the host itself must turn it into the error text and the exit
        /// code.
        /// </summary>
        public bool TakeFault(Exception e) => false;

        /// <summary>
        /// Reports success, so the exit code 1 the test expects cannot come from this source.
        /// </summary>
        public int Complete(TextWriter stderr) => 0;
    }
}
