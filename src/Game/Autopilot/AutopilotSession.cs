using System.Diagnostics;
using System.Globalization;
using Tarvo.Controller.Motor;
using Tarvo.Core.Content;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Game.Replay;
using Tarvo.Loading;
using Tarvo.Tower;

namespace Tarvo.Game.Autopilot;

/// <summary>
/// The phases of runs of the tower, in a window or headless: settling until the start is there,
/// running (the bot or a replay gives each frame's input), restarting after each finish, settling
/// again after the last run, done. A frame source for whoever drives the frames: call
/// <see cref="BeginFrame"/> before each tick and <see cref="EndFrame"/> after it, until
/// <see cref="Done"/>, then <see cref="Complete"/>.
/// </summary>
public sealed class AutopilotSession
{
    private const int SettleFrames = 30;
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(20);
    private const float StuckSeconds = 240f;
    // In the window a finish is seen: the finish panel and the fanfare get this long before the next run or the end.
    private const double WindowFinishSeconds = 4d;

    private readonly IPlayedScene _session;
    private readonly GameEngine _engine;
    private readonly RunOptions _options;
    private readonly LocomotionMotor _player;
    private readonly StreamWatch _watch;
    private readonly RouteMap _map;
    private readonly RouteBot? _bot;
    private readonly RunRestart _restart;
    private readonly RunOutputs _outputs;
    private readonly FinishCheck _finish;
    private readonly ReplayPlayer? _replay;
    private readonly RunFaults _faults;
    private readonly LockstepReads? _lockstep;
    private readonly LogCounter _log = new();
    private readonly FrameStats _stats = new();
    private readonly RunTally _tally = new();
    private readonly RunHeights _heights;
    private readonly HeapWatch _heap = new();
    private readonly RunProgress _progress;
    private readonly Stopwatch _wall = new();
    private readonly Stopwatch _phaseWall = Stopwatch.StartNew();
    private readonly int _runCount;
    private readonly bool _headless;

    private Phase _phase = Phase.Settling;
    private int _phaseFrames;
    private bool _restartNext;
    private double _restartAt;
    private bool _finishedThisRun;
    private double _runStart;
    private double _sessionStart;
    private int _templatesBuilt;
    private int _sliceFrames;

    private enum Phase { Settling, Running, ShowingFinish, FinalSettling, Done }

    private readonly string? _contentIdentity;
    private readonly List<ReplayRunEnd> _runEnds = [];

    private AutopilotSession(IPlayedScene session, RunOptions options, TextWriter progress, bool headless, LocomotionMotor player, ReplayPlayer? replay, bool lockstep, IBotControls? controls, string? contentIdentity)
    {
        _contentIdentity = contentIdentity;
        _session = session;
        _engine = session.Engine;
        _options = options;
        _headless = headless;
        _player = player;
        _replay = replay;
        Lockstep = lockstep;
        if (lockstep) _lockstep = new LockstepReads(_engine);
        _runCount = replay?.Header.Runs ?? options.RunCount;
        _progress = new RunProgress(progress, headless, _runCount);
        _engine.Log.AddSink(_log);
        _faults = new RunFaults(_engine, options, replay?.Header);

        _watch = new StreamWatch(_engine.FindFirstObjectOfType<EnvironmentLoadingManager>());
        _map = new RouteMap(_engine, _watch);
        if (replay is null && options.Autopilot)
            _bot = new RouteBot(player, _map, controls ?? new GamepadControls())
            {
                Slips = options.FaultSlip > 0d ? new Faults.CharacterSlips(options.FaultSlip, options.Seed) : null,
                SlipCosts = options.FaultSlip > 0d ? new SlipCosts(16) : null,
            };
        // The personal best is the player's: runs the bot or a replay plays do not become its ghost.
        if (FindComponent<GhostRace>(_engine) is { } ghost) ghost.KeepsBest = _bot is null && replay is null;
        Flow.GameSaves.Of(_engine).KeepsRecords = _bot is null && replay is null;
        _restart = new RunRestart(player, FindComponent<Helper.ResetTargetController>(_engine), FindComponent<Helper.Timer>(_engine));
        // The start's own section may not be there yet either.
        _restart.Hold();
        _heights = new RunHeights(_tally, player);
        _finish = new FinishCheck(_map, player, _restart);
        _outputs = new RunOutputs(options);
        _tally.Runs = 1;
        _templatesBuilt = _engine.Content.Resources.TemplatesBuilt;
    }

    /// <summary>The bot or a replay plays, so the session restarts and ends by itself; a person in the window plays on until closing it.</summary>
    public bool EndsByItself => _bot is not null || _replay is not null || _headless;

    /// <summary>Background reads finish a fixed number of frames after they were asked for (headless, and replays recorded so), so a run repeats frame for frame.</summary>
    public bool Lockstep { get; }

    public bool Done => _phase == Phase.Done;

    /// <summary>Sets up runs for the session; null with the reason on stderr (and exit code 2) when they cannot run.</summary>
    public static AutopilotSession? Create(IPlayedScene session, RunOptions options, bool headless, bool touch, TextWriter progress, TextWriter stderr, out int exitCode)
    {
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
            if (replay.Header.Scene != session.ScenePath)
            {
                stderr.WriteLine(PrintableText.Escape($"The replay {path} was recorded in {replay.Header.Scene}, not in {session.ScenePath}; start it with the same --scene."));
                return null;
            }
        }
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
        if (options.Autopilot && !session.Engine.AllObjects().Any(o => o.GetComponent<RouteWaypoint>() is not null) && session.Engine.FindFirstObjectOfType<EnvironmentLoadingManager>() is null)
        {
            stderr.WriteLine($"{session.ScenePath} has no route for the autopilot to follow (no route waypoints and no streamed sections).");
            return null;
        }
        bool lockstep = replay?.Header.Lockstep ?? headless;
        IBotControls? controls = null;
        if (options.Autopilot && touch)
        {
            controls = BotTouchDriver.Find(FindComponent<Controller.Input.VirtualControlRegistry>(session.Engine), out string? missing);
            if (controls is null)
            {
                stderr.WriteLine($"--touch --autopilot drives the on-screen controls, but in {session.ScenePath} {missing}.");
                return null;
            }
        }
        exitCode = 0;
        return new AutopilotSession(session, options, progress, headless, player, replay, lockstep, controls, content);
    }

    /// <summary>One frame with nothing else around it (tests): its input, the engine's tick (timed, with what it allocated), and what it did.</summary>
    public void Tick(float hostDelta)
    {
        float delta = BeginFrame(hostDelta);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        _engine.Tick(delta);
        long ticks = Stopwatch.GetTimestamp() - start;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        EndFrame(ticks, allocated);
    }

    /// <summary>Waits for reads due in this frame (lockstep), writes its input and returns its length (a hitch, a replayed length or the host's).</summary>
    public float BeginFrame(float hostDelta)
    {
        _lockstep?.WaitForDueReads();
        if (_phase == Phase.Settling && _phaseFrames == 0 && _tally.Runs == 1 && !_wall.IsRunning)
        {
            _wall.Start();
            _sessionStart = _engine.Time.UnscaledTime;
        }
        float delta;
        bool restart;
        if (_replay is not null)
        {
            delta = _replay.Next(_engine.Input, out restart);
            if (restart) EndAndRestart();
        }
        else
        {
            restart = _restartNext && _engine.Time.UnscaledTime >= _restartAt;
            if (restart)
            {
                _restartNext = false;
                EndAndRestart();
            }
            delta = _faults.Next(hostDelta);
            if (_bot is not null)
            {
                if (_phase == Phase.Running && !restart && !_restartNext && !_restart.Holding) _bot.Drive(_engine.Input, _engine.Time.UnscaledDeltaTime);
                else _bot.Idle(_engine.Input);
            }
        }
        _outputs.Capture(_engine.Input, delta, restart);
        return delta;
    }

    /// <summary>Takes in what the frame did: its tick's wall time and allocations, the sections, the character.</summary>
    public void EndFrame(long tickTimestampTicks, long allocatedBytes)
    {
        _watch.Update();
        _map.Refresh();
        if (_restart.ReleaseWhenLoaded(_watch)) _runStart = _engine.Time.UnscaledTime;
        // A read whose section stopped wanting it still builds its template: a load's work, with no new content shown.
        int templates = _engine.Content.Resources.TemplatesBuilt, slices = _engine.Content.Resources.SliceFrames;
        // A frame that built a slice of a template ahead of its load is a load's work too.
        bool completedLoad = _watch.CompletedLoad || templates != _templatesBuilt || slices != _sliceFrames;
        _templatesBuilt = templates;
        _sliceFrames = slices;
        bool streaming = completedLoad || _watch.OtherStreaming || !_watch.Settled;
        float tickMs = (float)(tickTimestampTicks * 1000d / Stopwatch.Frequency);
        _stats.Add(tickMs, allocatedBytes, completedLoad, streaming, _watch.OtherStreaming);
        Vec3 p = _player.Position;
        _outputs.LogFrame(_engine.Time.UnscaledTime - _sessionStart, tickMs, allocatedBytes, p.Y, completedLoad, _watch.OtherStreaming, _watch.Present);
        _phaseFrames++;
        switch (_phase)
        {
            case Phase.Settling:
                if (IsSettled())
                {
                    _tally.ObjectsAtStart = CountObjects();
                    _tally.CollidersAtStart = _engine.Physics.ColliderCount;
                    StartPhase(Phase.Running);
                    _runStart = _engine.Time.UnscaledTime;
                }
                break;
            case Phase.Running:
                if (!_restart.Holding) TrackRun(p);
                break;
            case Phase.ShowingFinish:
                if (_engine.Time.UnscaledTime >= _restartAt) StartPhase(Phase.FinalSettling);
                break;
            case Phase.FinalSettling:
                if (IsSettled())
                {
                    _tally.ObjectsAtEnd = CountObjects();
                    _tally.CollidersAtEnd = _engine.Physics.ColliderCount;
                    StartPhase(Phase.Done);
                }
                break;
        }
        if (_replay is not null && _replay.Done) _phase = Phase.Done;
    }

    /// <summary>Ends the session: the replay saved, the report written; the exit code (0 when every run finished cleanly).</summary>
    public int Complete(TextWriter stderr)
    {
        _wall.Stop();
        _engine.Log.RemoveSink(_log);
        _tally.WallSeconds = _wall.Elapsed.TotalSeconds;
        _tally.SimulatedSeconds = _engine.Time.UnscaledTime - _sessionStart;
        Vec3 end = _player.Position;
        _heap.SessionEnded();
        int exit = _tally.Failures.Count > 0 || _log.Exceptions > 0 ? 1 : 0;
        ReplayCheck? check = null;
        if (_replay is not null)
        {
            int runDiffers = FirstDifferentRunEnd(_replay.Header.RunEnds);
            check = ReplayCheck.Of(_replay, end, _engine.Time.FrameTime, runDiffers < 0);
            if (runDiffers >= 0)
            {
                stderr.WriteLine(DescribeRunEnd(runDiffers, _replay.Header.RunEnds));
                exit = 1;
            }
            else if (!check.Matched)
            {
                stderr.WriteLine($"The replay ended at {end} at {_engine.Time.FrameTime.ToString("R", CultureInfo.InvariantCulture)} s, not at the recorded {check.RecordedEnd} at {check.RecordedTime.ToString("R", CultureInfo.InvariantCulture)} s.");
                exit = 1;
            }
            else _progress.ReplayMatched(_replay.Played, end);
        }
        ReplayCheck? replayed = check;
        if (!_outputs.Write(
            () => new ReplayHeader
            {
                Build = BuildIdentity.Current,
                Scene = _session.ScenePath,
                Seed = _options.Seed,
                FaultMissing = _options.FaultMissing,
                FaultLatencyMs = _options.FaultLatencyMs,
                Lockstep = Lockstep,
                Runs = _runCount,
                EndX = end.X, EndY = end.Y, EndZ = end.Z,
                EndTime = _engine.Time.FrameTime,
                Content = _contentIdentity ?? "",
                RunEnds = _runEnds,
            },
            () => new RunReport.Inputs(_session.ScenePath, EffectiveOptions(), Lockstep, _tally, _stats, _watch, _log, _bot, _faults.Loads, _faults.Hitches, end, replayed, LoadWindow.MostSections(_watch.Manager), _heap),
            stderr)) return 1;
        _progress.Summary(_tally, _log);
        return exit;
    }

    /// <summary>An exception that escaped the frame: counted, and the run given up.</summary>
    public void FrameFailed(Exception e)
    {
        _log.Escaped(e);
        if (_phase == Phase.Running) EndRun(false, "an exception escaped a frame: " + e.Message);
        else _phase = Phase.Done;
    }

    private void TrackRun(in Vec3 p)
    {
        _heights.Track(p.Y, _engine.Time.UnscaledDeltaTime);
        _progress.Section(_tally.Runs, _watch.SectionAt(p.Y), _watch.SectionCount, p, _tally.MaxHeight, _engine.Time.UnscaledTime - _runStart);

        if (_restartNext) return;
        double elapsed = _engine.Time.UnscaledTime - _runStart;
        if (!_finishedThisRun && _finish.AtFinish())
        {
            _finishedThisRun = true;
            EndRun(true, null);
        }
        else if (_bot is not null && _bot.SecondsWithoutProgress > StuckSeconds)
            EndRun(false, $"no progress for {StuckSeconds:0} s: {_bot.Describe()}");
        else if (elapsed > _options.RunTimeoutSeconds && _replay is null)
            EndRun(false, $"the run took longer than {_options.RunTimeoutSeconds:0} s: {_bot?.Describe()}");
    }

    private void EndRun(bool finished, string? reason)
    {
        double time = _restart.TimerSeconds is > 0f and { } timed ? timed : _engine.Time.UnscaledTime - _runStart;
        if (finished)
        {
            _tally.RunsFinished++;
            _tally.RunTimes.Add(time);
        }
        else _tally.Failures.Add((_tally.Runs, reason ?? "unknown"));
        _progress.RunEnded(_tally.Runs, finished, time, reason);
        _heap.RunEnded(_tally.Runs);
        // A person playing in the window restarts when they want to; the session goes on until the window closes.
        if (!EndsByItself) return;
        // Headless runs go on at once; in the window the finish is shown first.
        _restartAt = _engine.Time.UnscaledTime + (finished && !_headless ? WindowFinishSeconds : 0d);
        // The final restart happens too, so the end counts show what a restart leaves behind.
        if (_replay is null) _restartNext = true;
        if (_tally.Runs >= _runCount) StartPhase(_restartAt > _engine.Time.UnscaledTime ? Phase.ShowingFinish : Phase.FinalSettling);
    }

    /// <summary>Notes where the run ended, for a replay to check every run and not only the last, then restarts.</summary>
    private void EndAndRestart()
    {
        Vec3 p = _player.Position;
        _runEnds.Add(new ReplayRunEnd(p.X, p.Y, p.Z, _engine.Time.FrameTime));
        Restart();
    }

    /// <summary>The first run whose end differs from the recording's (a run missing or extra counts), or -1.</summary>
    private int FirstDifferentRunEnd(IReadOnlyList<ReplayRunEnd> recorded)
    {
        int n = Math.Min(recorded.Count, _runEnds.Count);
        for (int i = 0; i < n; i++)
            if (!_runEnds[i].SameAs(recorded[i])) return i;
        return recorded.Count == _runEnds.Count ? -1 : n;
    }

    private string DescribeRunEnd(int i, IReadOnlyList<ReplayRunEnd> recorded)
    {
        static string Where(ReplayRunEnd e) => string.Create(CultureInfo.InvariantCulture, $"{new Vec3(e.X, e.Y, e.Z)} at {e.Time:R} s");
        string played = i < _runEnds.Count ? "ended at " + Where(_runEnds[i]) : "did not end";
        string wanted = i < recorded.Count ? "the recorded " + Where(recorded[i]) : "none in the recording";
        return $"Run {i + 1} of the replay {played}, not at {wanted}.";
    }

    private void Restart()
    {
        _restart.Restart();
        _bot?.Restart();
        _finishedThisRun = false;
        _finish.NewRun();
        _heights.NewRun();
        _progress.NewRun();
        if (_phase == Phase.Running)
        {
            _tally.Runs++;
        }
        _runStart = _engine.Time.UnscaledTime;
    }

    private bool IsSettled() =>
        (_phaseFrames >= SettleFrames && !_restart.Holding && _watch.Settled && _watch.AllWantedPresent(_player.Position.Y) && _player.Grounded
            && (!Lockstep || _engine.Content.Resources.BackgroundWork == 0))
        || _phaseWall.Elapsed > SettleLimit;

    private void StartPhase(Phase phase)
    {
        _phase = phase;
        _phaseFrames = 0;
        _phaseWall.Restart();
    }

    // Also finds disabled ones: the run timer waits disabled for the start trigger.
    private static T? FindComponent<T>(GameEngine engine) where T : Component
    {
        foreach (SceneObject o in engine.AllObjects())
            if (o.GetComponent<T>() is { } c) return c;
        return null;
    }

    // A replay plays out the faults it was recorded with, so its report names those.
    private RunOptions EffectiveOptions() => _replay is { Header: var h }
        ? _options with { Seed = h.Seed, FaultMissing = h.FaultMissing, FaultLatencyMs = h.FaultLatencyMs, Runs = h.Runs }
        : _options;

    private int CountObjects() => _engine.AllObjects().Count();
}
