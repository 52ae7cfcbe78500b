using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;
using Tarvo.Tower;
using Timer = Tarvo.Helper.Timer;

namespace Tarvo.Game.Replay;

/// <summary>
/// Races the personal best: while the run timer counts, the character's path is kept, and a run
/// that the finish trigger stops faster than the kept best becomes the new best's ghost, saved
/// beside the saves. In later runs the best run is drawn as a translucent figure at the same time
/// on the clock. Runs the bot plays are not kept: the best is the player's.
/// </summary>
public sealed class GhostRace : Component
{
    private static readonly Rgba GhostColour = new(0.75f, 0.9f, 1f, 0.35f);
    private const double ReservedRunSeconds = 15 * 60;

    private readonly GhostTrack _current = new();
    private Timer _timer = null!;
    private LocomotionMotor _player = null!;
    private MeshRenderer _figure = null!;
    private string _path = string.Empty;
    private string _scene = string.Empty;
    private bool _wasRunning;
    private float _nextSample;

    /// <summary>The best run's track, once there is one.</summary>
    public GhostTrack? Best { get; private set; }

    /// <summary>Whether the ghost is drawn (the "ghost" setting).</summary>
    public bool Shown { get; set; } = true;

    /// <summary>Whether finished runs may become the best (off while the bot plays).</summary>
    public bool KeepsBest { get; set; } = true;

    /// <summary>The ghost figure, drawn while a run goes and the best run had got that far.</summary>
    public SceneObject Figure => _figure.Object;

    /// <summary>Adds the race to a scene with a run timer and a player; null in any other scene. A damaged ghost file is reported once and left out.</summary>
    public static GhostRace? AddTo(GameEngine engine, string scene, string path, bool shown)
    {
        Timer? timer = null;
        bool route = false;
        foreach (SceneObject o in engine.AllObjects())
        {
            timer ??= o.GetComponent<Timer>();
            route |= o.GetComponent<RouteWaypoint>() is not null || o.GetComponent<Loading.EnvironmentLoadingManager>() is not null;
        }
        LocomotionMotor? player = engine.FindFirstObjectOfType<LocomotionMotor>();
        if (timer is null || player is null || !route) return null;

        SceneObject root = engine.CreateObject("Ghost");
        SceneObject body = engine.CreateObject("Ghost Body", root.Transform);
        body.Transform.LocalPosition = new Vec3(0f, 1f, 0f);
        var figure = body.AddComponent<MeshRenderer>();
        figure.Kind = PrimitiveKind.Capsule;
        figure.Color = GhostColour;
        figure.CastShadows = false;
        figure.ReceiveShadows = false;
        var race = root.AddComponent<GhostRace>();
        race._timer = timer;
        race._player = player;
        race._figure = figure;
        race._path = path;
        race._scene = scene;
        race.Shown = shown;
        try { race.Best = GhostTrack.Load(path, scene); }
        catch (ReplayException e) { engine.Log.Warning(e.Message + " It is left out; the next best run replaces it."); }
        // Room for a run as long as the best or a quarter of an hour, whichever is longer.
        race._current.Reserve(Math.Max(race.Best?.RunSeconds ?? 0, ReservedRunSeconds));
        body.SetActive(false);
        return race;
    }

    protected override void OnLateStep()
    {
        if (_timer.IsDestroyed || _player.IsDestroyed) return;
        bool running = _timer.Enabled;
        if (running && !_wasRunning)
        {
            _current.Clear();
            _nextSample = 0f;
        }
        if (running)
        {
            Vec3 forward = _player.Rotation.Rotate(Vec3.Forward);
            float yaw = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
            while (_timer.Elapsed >= _nextSample)
            {
                _current.Add(_player.Position, yaw);
                _nextSample += GhostTrack.Interval;
            }
        }
        else if (_wasRunning && AtFinish()) Finished(_timer.Elapsed);
        _wasRunning = running;
        PlaceFigure(running);
    }

    private void Finished(double seconds)
    {
        if (!KeepsBest || seconds <= 0 || Best is { } best && best.RunSeconds <= seconds) return;
        _current.RunSeconds = seconds;
        try
        {
            _current.Save(_path, _scene);
            Best = GhostTrack.Load(_path, _scene);
            Log.Info($"A new best run ({seconds:0.00} s): its ghost is kept at {_path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayException)
        {
            Log.Error($"The best run's ghost could not be kept at {_path}: {e.Message}");
        }
    }

    // The timer stopped at the top of the tower (a restart stops it at the bottom): within the top
    // three metres of the streamed column, or beside the highest waypoint of a scene without streaming.
    private bool AtFinish()
    {
        float top = float.NegativeInfinity;
        if (Engine.FindFirstObjectOfType<Loading.EnvironmentLoadingManager>() is { Sections: { Length: > 0 } sections } manager)
        {
            foreach (var s in sections) top = MathF.Max(top, s.HeightBounds.Y - manager.AdditionalSectionBounds * 0.5f);
            return _player.Position.Y > top - 3f;
        }
        foreach (SceneObject o in Engine.AllObjects())
            if (o.GetComponent<RouteWaypoint>() is { } w) top = MathF.Max(top, w.Transform.Position.Y);
        return _player.Position.Y > top - 1.5f;
    }

    private void PlaceFigure(bool running)
    {
        SceneObject figure = _figure.Object;
        bool show = Shown && running && Best is not null && Best.PoseAt(_timer.Elapsed, out _, out _);
        if (!show)
        {
            if (figure.ActiveSelf) figure.SetActive(false);
            return;
        }
        Best!.PoseAt(_timer.Elapsed, out Vec3 feet, out float yaw);
        Transform.SetPositionAndRotation(feet, Quat.Euler(0f, yaw, 0f));
        if (!figure.ActiveSelf) figure.SetActive(true);
        // See-through, so drawn after everything solid: back to the end of the draw list whenever sections came or went.
        IReadOnlyList<MeshRenderer> renderers = Engine.Rendering.Renderers;
        if (renderers.Count > 0 && !ReferenceEquals(renderers[^1], _figure))
        {
            _figure.Enabled = false;
            _figure.Enabled = true;
        }
    }
}
