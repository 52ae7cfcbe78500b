/*
 * Checks everything a session needs before it is built, so that a run which can't work stops with
 * one message instead of failing midway. Create goes through the replay, the content, the player,
 * the route and the touch controls in turn, and the first failed check writes its reason and
 * returns null. What the checks find on the way is handed to the AutopilotSession. Find is the
 * shared lookup for a component anywhere in the scene.
 */
using Tarvo.Controller.Motor;
using Tarvo.Core.Content;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Game.Replay;
using Tarvo.Loading;
using Tarvo.Tower;

namespace Tarvo.Game.Autopilot;

/// <summary>Whether a session's runs can be played in the scene (a player, a route, a replay of this scene and content, the touch controls), and what they are played with.</summary>
internal static class SessionSetup
{
    /// <summary>Sets up runs for the session; null with the reason on stderr (and exit code 2) when they cannot run.</summary>
    public static AutopilotSession? Create(IPlayedScene session, RunOptions options, bool headless, bool touch, TextWriter progress, TextWriter stderr, out int exitCode)
    {
        // Set to failure up front so that each early return below leaves 2; it becomes 0 only once
        // the checks have passed.
        exitCode = 2;
        ReplayPlayer? replay = null;
        if (options.ReplayPath is { } path)
        {
            try { replay = ReplayPlayer.Open(path); }
            catch (ReplayException e)
            {
                stderr.WriteLine(e.Message);
                return null;
            }
            // The paths are compared as exact strings, so the same scene under a different
            // spelling or letter case is refused.
            if (replay.Header.Scene != session.ScenePath)
            {
                stderr.WriteLine(PrintableText.Escape($"The replay {path} was recorded in {replay.Header.Scene}, not in {session.ScenePath}; start it with the same --scene."));
                return null;
            }
        }
        // Stays null for plain runs, which skip identifying the content. A recording needs the
        // identity as much as a replay, so a read error stops both.
        string? content = null;
        if (options.ReplayPath is not null || options.RecordPath is not null)
        {
            string folder = session.Engine.Content.Folder;
            try { content = ContentIdentity.Of(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine(PrintableText.Escape($"The content in {folder} cannot be read to tell which set a replay belongs to: {e.Message}"));
                return null;
            }
            if (replay is not null && replay.Header.Content != content)
            {
                stderr.WriteLine(PrintableText.Escape($"The replay {options.ReplayPath} was recorded on other content ({replay.Header.Content}; this is {content}), so it would not play back the same."));
                return null;
            }
        }
        LocomotionMotor? player = session.Engine.FindFirstObjectOfType<LocomotionMotor>();
        if (player is null)
        {
            stderr.WriteLine($"{session.ScenePath} has no player character for the autopilot to play.");
            return null;
        }
        // Only the bot needs a route; a replay brings its own inputs. Either route waypoints or a
        // manager of streamed sections is enough.
        if (options.Autopilot && !session.Engine.AllObjects().Any(o => o.GetComponent<RouteWaypoint>() is not null) && session.Engine.FindFirstObjectOfType<EnvironmentLoadingManager>() is null)
        {
            stderr.WriteLine($"{session.ScenePath} has no route for the autopilot to follow (no route waypoints and no streamed sections).");
            return null;
        }
        // A replay keeps the loading mode it was recorded in: one recorded in lockstep stays in
        // lockstep even in a window. Without a replay, headless runs use lockstep and windowed
        // ones don't.
        bool lockstep = replay?.Header.Lockstep ?? headless;
        IBotControls? controls = null;
        // Controls stay null unless both options are given; touch without the bot needs no driver
        // here.
        if (options.Autopilot && touch)
        {
            controls = BotTouchDriver.Find(Find<Controller.Input.VirtualControlRegistry>(session.Engine), out string? missing);
            if (controls is null)
            {
                stderr.WriteLine($"--touch --autopilot drives the on-screen controls, but in {session.ScenePath} {missing}.");
                return null;
            }
        }
        exitCode = 0;
        return new AutopilotSession(session, options, progress, headless, player, replay, lockstep, controls, content);
    }

    // Also finds disabled ones: the run timer waits disabled for the start trigger.
    public static T? Find<T>(GameEngine engine) where T : Component
    {
        // Returns the first match in the engine's object order, so with several such components
        // the others are ignored.
        foreach (SceneObject o in engine.AllObjects())
            if (o.GetComponent<T>() is { } c) return c;
        return null;
    }
}
