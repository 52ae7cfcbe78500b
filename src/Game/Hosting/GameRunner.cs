using Tarvo.Core.Rendering;

namespace Tarvo.Game.Hosting;

/// <summary>Starts the game the way the options ask: in a window, or headless with null backends.</summary>
public static class GameRunner
{
    public static int Run(GameOptions options) => options.Headless
        ? options.Run.Active ? Autopilot.HeadlessRuns.Run(options, Console.Out, Console.Error) : RunHeadless(options, Console.Error)
        : DesktopHost.Run(options);

    /// <summary>The same game with no window and no sound, at a fixed frame length; the frame count defaults to one second.</summary>
    public static int RunHeadless(GameOptions options, TextWriter stderr)
    {
        if (options.ScreenshotPath is not null)
        {
            stderr.WriteLine("--screenshot needs a window; it cannot be used with --headless.");
            return 2;
        }
        InputScript? script = null;
        if (options.InputScriptPath is not null && (script = InputScript.TryLoad(options.InputScriptPath, stderr)) is null) return 2;
        GameSession? session = GameSession.Start(options, stderr, engine => engine.Display = new NullDisplay(options.Width, options.Height) { Platform = options.DevicePlatform });
        if (session is null) return 2;
        // A script that quits sets the run's length when no frame count is given.
        int frames = options.Frames > 0 ? options.Frames : script is { Quits: true } ? int.MaxValue : 60;
        int ran = 0;
        for (; ran < frames && script is not { Finished: true }; ran++)
        {
            script?.Apply(session.Engine.Input, options.FrameDelta);
            session.Engine.Tick(options.FrameDelta);
            session.Engine.Audio.Update();
            session.Engine.Debug.EndRenderedFrame(options.FrameDelta);
            if (UI.ScreenState.Of(session.Engine).QuitRequested) break;
        }
        session.Engine.Log.FlushRepeats();
        session.Engine.Log.Info($"Ran {ran} frames headless.");
        return 0;
    }
}
