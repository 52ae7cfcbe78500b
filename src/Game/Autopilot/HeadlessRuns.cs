using Tarvo.Core.Engine;
using Tarvo.Game.Hosting;

namespace Tarvo.Game.Autopilot;

/// <summary>
/// Autopilot, replay and fault runs without a window: frames of a fixed length as fast as the
/// machine goes. A load finishes a fixed number of frames after it was asked for (or, under a fault
/// latency, when the game clock says), the session waiting before a frame only for a read due in it
/// that is not back yet, so a run repeats exactly.
/// </summary>
public static class HeadlessRuns
{
    public static int Run(GameOptions options, TextWriter stdout, TextWriter stderr)
    {
        GameSession? session = GameSession.Start(options, stderr, engine => engine.Display = new Core.Rendering.NullDisplay(options.Width, options.Height) { Platform = options.DevicePlatform });
        if (session is null) return 2;
        AutopilotSession? runs = AutopilotSession.Create(session, options.Run, headless: true, options.Touch, stdout, stderr, out int refused);
        if (runs is null) return refused;
        GameEngine engine = session.Engine;
        // Without the bot or a replay nothing plays: like any headless run, it stops after the frames asked for (one second by default).
        int frameLimit = options.Frames > 0 || options.Run.Autopilot || options.Run.ReplayPath is not null ? options.Frames : 60;
        int frames = 0;
        while (!runs.Done && (frameLimit == 0 || frames < frameLimit))
        {
            try
            {
                runs.Tick(options.Run.FrameDelta);
                engine.Audio.Update();
                engine.Debug.EndRenderedFrame(engine.Time.UnscaledDeltaTime);
            }
            catch (Replay.ReplayException e)
            {
                stderr.WriteLine(e.Message);
                return 2;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                runs.FrameFailed(e);
            }
            frames++;
        }
        return runs.Complete(stderr);
    }
}
