using Tarvo.Game.Autopilot;

namespace Tarvo.Game.Hosting;

/// <summary>
/// Starts the game the way the options ask, in a window or headless with null backends, and hands
/// it to the host with the frame sources the options name: a key script, the bot, a replay, runs.
/// </summary>
public static class GameRunner
{
    // A headless run that nothing ends by itself lasts a second.
    private const int DefaultHeadlessFrames = 60;

    public static int Run(GameOptions options) => Run(options, Console.Out, Console.Error);

    public static int Run(GameOptions options, TextWriter stdout, TextWriter stderr)
    {
        if (options.Headless && options.ScreenshotPath is not null)
        {
            stderr.WriteLine("--screenshot needs a window; it cannot be used with --headless.");
            return 2;
        }
        // Nothing is drawn headless, and presentation only reads the simulation, so a headless run ends
        // the same without its work (a session started in code still has it, for what a test reads).
        if (options.Headless) options = options with { NoPresentation = true };
        if (!OutputPaths.AllWritable(options.Run, stderr)) return 2;
        InputScript? script = null;
        if (options.InputScriptPath is not null && (script = InputScript.TryLoad(options.InputScriptPath, stderr)) is null) return 2;

        IHostDriver? driver = options.Headless ? new HeadlessDriver(options) { SaysFramesRun = !options.Run.Active } : WindowDriver.Open(options, stderr);
        if (driver is null) return 1;
        GameSession? session;
        try
        {
            session = GameSession.Start(options, stderr, driver.Install);
        }
        catch
        {
            driver.Dispose();
            throw;
        }
        if (session is null)
        {
            driver.Dispose();
            return 2;
        }
        driver.Started(session);

        var sources = new List<IFrameSource>();
        if (script is not null) sources.Add(new ScriptSource(script, session.Engine.Input));
        if (options.Run.Active)
        {
            AutopilotSession? runs = AutopilotSession.Create(session, options.Run, options.Headless, options.Touch, stdout, stderr, out int refused);
            if (runs is null)
            {
                session.Engine.Shutdown();
                driver.Dispose();
                return refused;
            }
            sources.Add(new AutopilotSource(runs));
            // Recorded frame lengths are not the window's clock: they are held to real time.
            if (driver is WindowDriver window && options.Run.ReplayPath is not null && options.Frames == 0) window.Pacer = new RealTimePacer();
        }
        return new GameHost(driver, session, [.. sources], FrameLimit(options, script), stderr).Run();
    }

    /// <summary>The same game with no window and no sound, at a fixed frame length; the frame count defaults to one second.</summary>
    public static int RunHeadless(GameOptions options, TextWriter stderr) => Run(options with { Headless = true }, Console.Out, stderr);

    /// <summary>
    /// The window runs until closed unless a frame count is given. Headless, a run that ends by
    /// itself (the bot, a replay, a script that quits) lasts as long as it needs; any other, a second.
    /// </summary>
    private static int FrameLimit(GameOptions options, InputScript? script)
    {
        if (options.Frames > 0 || !options.Headless) return options.Frames;
        bool endsByItself = options.Run.Autopilot || options.Run.ReplayPath is not null || script is { Quits: true };
        return endsByItself ? 0 : DefaultHeadlessFrames;
    }
}
