using System.Diagnostics;
using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Game.Replay;
using Tarvo.Loading;

namespace Tarvo.Game.Autopilot;

/// <summary>
/// The phases of runs of the tower, in a window or headless: settling until the start is there,
/// running (the bot or a replay gives each frame's input), restarting after each finish, settling
/// again after the last run, done. A frame source for whoever drives the frames: call
/// <see cref="BeginFrame"/> before each tick and <see cref="EndFrame"/> after it, until
/// <see cref="Done"/>, then <see cref="Complete"/>. The work of each step is done by the parts it
/// holds; the session only puts them in order.
/// </summary>
public sealed class AutopilotSession
{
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
    private readonly RunEndLog _runEnds = new();
    private readonly PhaseClock _phase = new();
    private readonly SettleCheck _settle;
    private readonly SceneCounts _counts;
    private readonly FrameRecorder _recorder;
    private readonly RunLimits _limits;
    private readonly Stopwatch _wall = new();
    private readonly int _runCount;
    private readonly bool _headless;
    private readonly string? _contentIdentity;

    private bool _restartNext;
    private double _restartAt;
    private bool _finishedThisRun;
    private double _runStart;
    private double _sessionStart;

    internal AutopilotSession(IPlayedScene session, RunOptions options, TextWriter progress, bool headless, LocomotionMotor player, ReplayPlayer? replay, bool lockstep, IBotControls? controls, string? contentIdentity)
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
        if (SessionSetup.Find<GhostRace>(_engine) is { } ghost) ghost.KeepsBest = _bot is null && replay is null;
        Flow.GameSaves.Of(_engine).KeepsRecords = _bot is null && replay is null;
        _restart = new RunRestart(player, SessionSetup.Find<Helper.ResetTargetController>(_engine), SessionSetup.Find<Helper.Timer>(_engine));
        // The start's own section may not be there yet either.
        _restart.Hold();
        _heights = new RunHeights(_tally, player);
        _finish = new FinishCheck(_map, player, _restart);
        _outputs = new RunOutputs(options);
        _settle = new SettleCheck(_engine, player, _watch, _restart, lockstep);
        _counts = new SceneCounts(_engine, _tally);
        _tally.Runs = 1;
        _recorder = new FrameRecorder(_engine, _watch, _stats, _outputs);
        _limits = new RunLimits(_bot, options, replay is not null);
    }

    /// <summary>The bot or a replay plays, so the session restarts and ends by itself; a person in the window plays on until closing it.</summary>
    public bool EndsByItself => _bot is not null || _replay is not null || _headless;

    /// <summary>Background reads finish a fixed number of frames after they were asked for (headless, and replays recorded so), so a run repeats frame for frame.</summary>
    public bool Lockstep { get; }

    public bool Done => _phase.Phase == SessionPhase.Done;

    /// <summary>Sets up runs for the session; null with the reason on stderr (and exit code 2) when they cannot run.</summary>
    public static AutopilotSession? Create(IPlayedScene session, RunOptions options, bool headless, bool touch, TextWriter progress, TextWriter stderr, out int exitCode) =>
        SessionSetup.Create(session, options, headless, touch, progress, stderr, out exitCode);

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
        if (_phase.Phase == SessionPhase.Settling && _phase.Frames == 0 && _tally.Runs == 1 && !_wall.IsRunning)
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
                if (_phase.Phase == SessionPhase.Running && !restart && !_restartNext && !_restart.Holding) _bot.Drive(_engine.Input, _engine.Time.UnscaledDeltaTime);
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
        Vec3 p = _player.Position;
        _recorder.Record(tickTimestampTicks, allocatedBytes, _engine.Time.UnscaledTime - _sessionStart, p.Y);
        _phase.CountFrame();
        switch (_phase.Phase)
        {
            case SessionPhase.Settling:
                if (_settle.Settled(_phase))
                {
                    _counts.AtStart();
                    _phase.Start(SessionPhase.Running);
                    _runStart = _engine.Time.UnscaledTime;
                }
                break;
            case SessionPhase.Running:
                if (!_restart.Holding) TrackRun(p);
                break;
            case SessionPhase.ShowingFinish:
                if (_engine.Time.UnscaledTime >= _restartAt) _phase.Start(SessionPhase.FinalSettling);
                break;
            case SessionPhase.FinalSettling:
                if (_settle.Settled(_phase))
                {
                    _counts.AtEnd();
                    _phase.Start(SessionPhase.Done);
                }
                break;
        }
        if (_replay is not null && _replay.Done) _phase.Stop();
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
        ReplayCheck? replayed = null;
        if (_replay is not null)
        {
            replayed = ReplayVerdict.Judge(_replay, _runEnds, end, _engine.Time.FrameTime, _progress, stderr, out bool same);
            if (!same) exit = 1;
        }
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
                RunEnds = _runEnds.Ends,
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
        if (_phase.Phase == SessionPhase.Running) EndRun(false, "an exception escaped a frame: " + e.Message);
        else _phase.Stop();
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
        else if (_limits.Exceeded(elapsed) is { } reason) EndRun(false, reason);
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
        if (_tally.Runs >= _runCount) _phase.Start(_restartAt > _engine.Time.UnscaledTime ? SessionPhase.ShowingFinish : SessionPhase.FinalSettling);
    }

    /// <summary>Notes where the run ended, for a replay to check every run and not only the last, then restarts.</summary>
    private void EndAndRestart()
    {
        _runEnds.Add(_player.Position, _engine.Time.FrameTime);
        _restart.Restart();
        _bot?.Restart();
        _finishedThisRun = false;
        _finish.NewRun();
        _heights.NewRun();
        _progress.NewRun();
        if (_phase.Phase == SessionPhase.Running) _tally.Runs++;
        _runStart = _engine.Time.UnscaledTime;
    }

    // A replay plays out the faults it was recorded with, so its report names those.
    private RunOptions EffectiveOptions() => _replay is { Header: var h }
        ? _options with { Seed = h.Seed, FaultMissing = h.FaultMissing, FaultLatencyMs = h.FaultLatencyMs, Runs = h.Runs }
        : _options;
}
