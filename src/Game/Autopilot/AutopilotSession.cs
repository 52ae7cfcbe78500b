using System.Diagnostics;
using System.Globalization;
using Tarvo.Controller.Motor;
using Tarvo.Core.Content;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Game.Faults;
using Tarvo.Game.Hosting;
using Tarvo.Game.Replay;
using Tarvo.Loading;
using Tarvo.Tower;

namespace Tarvo.Game.Autopilot;

/// <summary>
/// Runs of the tower around a game session, in a window or headless: the bot (or a replay) gives
/// each frame's input, runs restart after each finish, faults are played out, and everything the
/// report needs is counted. The host calls <see cref="BeginFrame"/> before each tick and
/// <see cref="EndFrame"/> after it, until <see cref="Done"/>, then <see cref="Complete"/>.
/// </summary>
public sealed class AutopilotSession
{
    private const int SettleFrames = 30;
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(20);
    private const float StuckSeconds = 240f;
    private static readonly TimeSpan SpinLimit = TimeSpan.FromMilliseconds(3);
    // In lockstep a read finishes this many frames (a second of play) after it was asked for: it takes tens
    // of headless frames, which it overlaps instead of holding up the next; the load window reaches that far ahead.
    private const int LockstepLoadFrames = 60;

    private readonly GameSession _session;
    private readonly GameEngine _engine;
    private readonly RunOptions _options;
    private readonly TextWriter _progress;
    private readonly bool _printProgress;
    private readonly LocomotionMotor _player;
    private readonly StreamWatch _watch;
    private readonly RouteMap _map;
    private readonly RouteBot? _bot;
    private readonly RunRestart _restart;
    private readonly ReplayRecorder? _recorder;
    private readonly ReplayPlayer? _replay;
    private readonly FrameHitches? _hitches;
    private readonly ResourceFaults? _faults;
    private readonly LogCounter _log = new();
    private readonly FrameStats _stats = new();
    private readonly RunTally _tally = new();
    private readonly FrameLog? _frameLog;
    private readonly Stopwatch _wall = new();
    private readonly Stopwatch _phaseWall = Stopwatch.StartNew();
    private readonly int _runCount;
    private readonly string? _contentIdentity;
    private readonly List<ReplayRunEnd> _runEnds = [];

    private Phase _phase = Phase.Settling;
    private int _phaseFrames;
    private bool _restartNext;
    private bool _finishedThisRun;
    private bool _timerRanThisRun;
    private double _runStart;
    private double _sessionStart;
    private float _airSeconds;
    private int _lastSection = int.MinValue;
    private int _lastRunPrinted = -1;
    private int _templatesBuilt;

    private enum Phase { Settling, Running, FinalSettling, Done }

    private AutopilotSession(GameSession session, RunOptions options, TextWriter progress, bool printProgress, LocomotionMotor player, ReplayPlayer? replay, bool lockstep, IBotControls? controls, string? contentIdentity)
    {
        _contentIdentity = contentIdentity;
        _session = session;
        _engine = session.Engine;
        _options = options;
        _progress = progress;
        _printProgress = printProgress;
        _player = player;
        _replay = replay;
        Lockstep = lockstep;
        if (lockstep) _engine.Content.Resources.LockstepFrames = LockstepLoadFrames;
        _runCount = replay?.Header.Runs ?? options.RunCount;
        _engine.Log.AddSink(_log);

        int seed = replay?.Header.Seed ?? options.Seed;
        double missing = replay?.Header.FaultMissing ?? options.FaultMissing;
        int latency = replay?.Header.FaultLatencyMs ?? options.FaultLatencyMs;
        if (missing > 0d || latency > 0)
            _engine.Content.Faults = _faults = new ResourceFaults(TimeSpan.FromMilliseconds(latency), missing, seed);
        if (replay is null && options.FaultHitch > 0d) _hitches = new FrameHitches(options.FaultHitch, seed);

        _watch = new StreamWatch(_engine.FindFirstObjectOfType<EnvironmentLoadingManager>());
        _map = new RouteMap(_engine, _watch);
        if (replay is null && options.Autopilot)
            _bot = new RouteBot(player, _map, controls ?? new GamepadControls())
            {
                Slips = options.FaultSlip > 0d ? new CharacterSlips(options.FaultSlip, seed) : null,
                SlipCosts = options.FaultSlip > 0d ? new SlipCosts(16) : null,
            };
        // The personal best is the player's: runs the bot or a replay plays do not become its ghost.
        if (FindComponent<GhostRace>(_engine) is { } ghost) ghost.KeepsBest = _bot is null && replay is null;
        Flow.GameSaves.Of(_engine).KeepsRecords = _bot is null && replay is null;
        _restart = new RunRestart(player, FindComponent<Helper.ResetTargetController>(_engine), FindComponent<Helper.Timer>(_engine));
        // The start's own section may not be there yet either.
        _restart.Hold();
        if (options.RecordPath is not null) _recorder = new ReplayRecorder();
        if (options.FrameLogPath is not null) _frameLog = new FrameLog();
        _tally.Runs = 1;
        _templatesBuilt = _engine.Content.Resources.TemplateCount;
    }

    /// <summary>The bot or a replay plays, so the session restarts and ends by itself; a person in the window plays on until closing it.</summary>
    public bool EndsByItself => _bot is not null || _replay is not null || _printProgress;

    /// <summary>Background reads finish a fixed number of frames after they were asked for (headless, and replays recorded so), so a run repeats frame for frame.</summary>
    public bool Lockstep { get; }

    public bool Done => _phase == Phase.Done;

    /// <summary>Sets up runs for the session; null with the reason on stderr (and exit code 2) when they cannot run.</summary>
    public static AutopilotSession? Create(GameSession session, RunOptions options, bool headless, bool touch, TextWriter progress, TextWriter stderr, out int exitCode)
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
            controls = TouchControls.Find(FindComponent<Controller.Input.VirtualControlRegistry>(session.Engine), out string? missing);
            if (controls is null)
            {
                stderr.WriteLine($"--touch --autopilot drives the on-screen controls, but in {session.ScenePath} {missing}.");
                return null;
            }
        }
        exitCode = 0;
        return new AutopilotSession(session, options, progress, headless, player, replay, lockstep, controls, content);
    }

    /// <summary>One frame: its input, the engine's tick (timed, with what it allocated), and what it did.</summary>
    public void Tick(float hostDelta)
    {
        if (Lockstep) WaitForDueReads();
        float delta = BeginFrame(hostDelta);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        _engine.Tick(delta);
        long ticks = Stopwatch.GetTimestamp() - start;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        EndFrame(ticks, allocated);
    }

    /// <summary>Writes this frame's input and returns the frame's length (a hitch, a replayed length or the host's).</summary>
    public float BeginFrame(float hostDelta)
    {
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
            restart = _restartNext;
            _restartNext = false;
            if (restart) EndAndRestart();
            delta = _hitches?.Next(hostDelta) ?? hostDelta;
            if (_bot is not null)
            {
                if (_phase == Phase.Running && !restart && !_restart.Holding) _bot.Drive(_engine.Input, _engine.Time.UnscaledDeltaTime);
                else _bot.Idle(_engine.Input);
            }
        }
        _recorder?.Capture(_engine.Input, delta, restart);
        return delta;
    }

    /// <summary>Takes in what the frame did: its tick's wall time and allocations, the sections, the character.</summary>
    public void EndFrame(long tickTimestampTicks, long allocatedBytes)
    {
        _watch.Update();
        _map.Refresh();
        if (_restart.ReleaseWhenLoaded(_watch)) _runStart = _engine.Time.UnscaledTime;
        // A read whose section stopped wanting it still builds its template: a load's work, with no new content shown.
        int templates = _engine.Content.Resources.TemplateCount;
        bool completedLoad = _watch.CompletedLoad || templates != _templatesBuilt;
        _templatesBuilt = templates;
        bool streaming = completedLoad || _watch.OtherStreaming || !_watch.Settled;
        float tickMs = (float)(tickTimestampTicks * 1000d / Stopwatch.Frequency);
        _stats.Add(tickMs, allocatedBytes, completedLoad, streaming, _watch.OtherStreaming);
        Vec3 p = _player.Position;
        _frameLog?.Add(_engine.Time.UnscaledTime - _sessionStart, tickMs, allocatedBytes, p.Y, completedLoad, _watch.OtherStreaming, _watch.Present);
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
        int exit = _tally.Failures.Count > 0 || _log.Exceptions > 0 ? 1 : 0;
        ReplayCheck? check = null;
        if (_replay is not null)
        {
            ReplayHeader h = _replay.Header;
            int runDiffers = FirstDifferentRunEnd(h.RunEnds);
            bool matched = _replay.Done && runDiffers < 0 && Bits(end.X) == Bits(h.EndX) && Bits(end.Y) == Bits(h.EndY) && Bits(end.Z) == Bits(h.EndZ) && _engine.Time.FrameTime == h.EndTime;
            check = new ReplayCheck(_replay.Played, matched, new Vec3(h.EndX, h.EndY, h.EndZ), h.EndTime);
            if (runDiffers >= 0)
            {
                stderr.WriteLine(DescribeRunEnd(runDiffers, h.RunEnds));
                exit = 1;
            }
            else if (!matched)
            {
                stderr.WriteLine($"The replay ended at {end} at {_engine.Time.FrameTime.ToString("R", CultureInfo.InvariantCulture)} s, not at the recorded {check.RecordedEnd} at {h.EndTime.ToString("R", CultureInfo.InvariantCulture)} s.");
                exit = 1;
            }
            else if (_printProgress) _progress.WriteLine($"Replay of {_replay.Played} frames ended at the recorded position {end}.");
        }
        try
        {
            if (_recorder is not null)
                _recorder.Save(_options.RecordPath!, new ReplayHeader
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
                });
            if (_options.ReportPath is { } report)
                RunReport.Write(report, new RunReport.Inputs(_session.ScenePath, EffectiveOptions(), Lockstep, _tally, _stats, _watch, _log, _bot, _faults, _hitches, end, check, LoadWindowSections()));
            if (_frameLog is not null) _frameLog.Write(_options.FrameLogPath!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Could not write the run's files: {e.Message}");
            return 1;
        }
        if (_printProgress)
            _progress.WriteLine($"{_tally.RunsFinished} of {_tally.Runs} runs finished; best {(_tally.BestTime is { } b ? b.ToString("0.0", CultureInfo.InvariantCulture) + " s" : "none")}; {_log.Errors} errors, {_log.Exceptions} exceptions.");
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
        if (p.Y > _tally.MaxHeight) _tally.MaxHeight = p.Y;
        if (p.Y < _tally.MinHeight) _tally.MinHeight = p.Y;
        if (p.Y < -1f) _tally.FramesBelowFloor++;
        float dt = _engine.Time.UnscaledDeltaTime;
        if (!_player.Grounded)
        {
            _airSeconds += dt;
            if (_airSeconds > 4f && _airSeconds - dt <= 4f) _tally.LongFalls++;
        }
        else _airSeconds = 0f;
        PrintProgress(p);

        if (_restartNext) return;
        _timerRanThisRun |= _restart.TimerRunning;
        double elapsed = _engine.Time.UnscaledTime - _runStart;
        if (!_finishedThisRun && AtFinish())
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
        if (_printProgress)
            _progress.WriteLine(finished
                ? $"run {_tally.Runs}/{_runCount} finished in {time.ToString("0.00", CultureInfo.InvariantCulture)} s"
                : $"run {_tally.Runs}/{_runCount} failed: {reason}");
        // A person playing in the window restarts when they want to; the session goes on until the window closes.
        if (!EndsByItself) return;
        // The final restart happens too, so the end counts show what a restart leaves behind.
        if (_replay is null) _restartNext = true;
        if (_tally.Runs >= _runCount) StartPhase(Phase.FinalSettling);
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
        _timerRanThisRun = false;
        _airSeconds = 0f;
        _lastSection = int.MinValue;
        if (_phase == Phase.Running)
        {
            _tally.Runs++;
        }
        _runStart = _engine.Time.UnscaledTime;
    }

    /// <summary>
    /// On the finish platform: the route's last waypoint reached, or the run timer stopped by the
    /// finish trigger there (a finish panel may stop play before the last step is taken).
    /// </summary>
    private bool AtFinish()
    {
        if (_map.FinishOrder is not { } order || _map.Find(order) is not { } finish) return false;
        Vec3 p = _player.Position, f = finish.Transform.Position;
        if (_timerRanThisRun && !_restart.TimerRunning && p.Y > f.Y - 1.5f) return true;
        float dx = p.X - f.X, dz = p.Z - f.Z, r = finish.Radius + 0.3f;
        return _player.Grounded && dx * dx + dz * dz <= r * r && MathF.Abs(p.Y - f.Y) < 0.6f;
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

    private void PrintProgress(in Vec3 p)
    {
        if (!_printProgress) return;
        int section = _watch.SectionAt(p.Y);
        if (section == _lastSection && _tally.Runs == _lastRunPrinted) return;
        _lastSection = section;
        _lastRunPrinted = _tally.Runs;
        _progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"run {_tally.Runs}/{_runCount}  section {section + 1}/{_watch.SectionCount}  height {p.Y:0.0} m  best {_tally.MaxHeight:0.0} m  time {_engine.Time.UnscaledTime - _runStart:0.0} s"));
    }

    private void WaitForDueReads()
    {
        Core.Content.ResourceStore resources = _engine.Content.Resources;
        int next = _engine.Time.FrameCount + 1;
        if (!resources.HasReadDue(next)) return;
        // A read due now is usually all but back, so the first milliseconds only yield: sleeping a
        // whole millisecond at a time made each wait longer than the read. A slow store sleeps.
        var spin = new SpinWait();
        long start = Stopwatch.GetTimestamp();
        while (resources.HasReadDue(next))
        {
            if (Stopwatch.GetElapsedTime(start) < SpinLimit) spin.SpinOnce(sleep1Threshold: -1);
            else Thread.Sleep(1);
        }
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

    /// <summary>The most sections the load window can overlap at any height of the column.</summary>
    private int LoadWindowSections()
    {
        EnvironmentLoadingManager? manager = _watch.Manager;
        if (manager?.Sections is not { Length: > 0 } sections) return 0;
        float lo = sections.Min(s => s.HeightBounds.X) - manager.LoadBoundsOffset.Y;
        float hi = sections.Max(s => s.HeightBounds.Y) + manager.LoadBoundsOffset.X;
        int most = 0;
        for (float y = lo; y <= hi; y += 0.25f)
        {
            int n = sections.Count(s => s.HeightBounds.Y > y - manager.LoadBoundsOffset.X && s.HeightBounds.X < y + manager.LoadBoundsOffset.Y);
            most = Math.Max(most, n);
        }
        return most;
    }

    private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);

    internal sealed record ReplayCheck(int Frames, bool Matched, Vec3 RecordedEnd, double RecordedTime);
}
