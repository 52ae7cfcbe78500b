using Tarvo.Controller.Motor;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Game.Faults;
using Tarvo.Tower;

namespace Tarvo.Game.Autopilot;

/// <summary>
/// Plays the tower's route as a person would: the stick toward the next waypoint, relative to the
/// camera, the jump button for a jump, standing still while a prop turns into line or the next
/// section is not there yet. Its moves go through the player's own controls (a gamepad, or the
/// touch controls) and it never places the character. After a fall it walks to the
/// nearest waypoint below and follows the route on from there.
/// </summary>
internal sealed class RouteBot
{
    private const float WaypointTimeout = 10f;
    private const float RecoveryTimeout = 6f;
    private const int RefusedCapacity = 8;

    // With no new waypoint along the route for this long the bot is going round in a loop (the
    // same approach missing the same jump): it backs off further down the route each time, so the
    // next try comes at the move from another place and at another speed.
    private const float StallSeconds = 15f;
    private const int MaxStallLevel = 6;

    private readonly LocomotionMotor _player;
    private readonly RouteMap _map;
    private readonly IBotControls _controls;
    private readonly int[] _refused = new int[RefusedCapacity];
    private int _refusedCount;

    private int _lastReached = int.MinValue;
    private float _lastReachedHeight = float.NegativeInfinity;
    private RouteWaypoint? _target;
    private RouteWaypoint? _recovery;
    private float _targetSeconds;
    private float _airSeconds;
    private float _groundedSeconds;
    private bool _jumped;
    private int _furthest = int.MinValue;
    private int _stallLevel;
    private float _stallSeconds;
    private float _sincePress = float.PositiveInfinity;

    public RouteBot(LocomotionMotor player, RouteMap map, IBotControls controls)
    {
        _controls = controls;
        _player = player;
        _map = map;
    }

    public LocomotionMotor Player => _player;
    public bool Finished { get; private set; }
    public int LastReachedOrder => _lastReached;
    public int Falls { get; private set; }
    public int Recoveries { get; private set; }

    /// <summary>Slips played on the climber, when a fault run asks for them; null otherwise.</summary>
    public CharacterSlips? Slips { get; init; }

    /// <summary>What each of those slips cost, by section; null without slips.</summary>
    public SlipCosts? SlipCosts { get; init; }

    /// <summary>How often the bot found itself going round in a loop and backed off down the route.</summary>
    public int Stalls { get; private set; }

    /// <summary>Seconds spent with no waypoint to go to (the next section not loaded yet).</summary>
    public float WaitingSeconds { get; private set; }

    /// <summary>
    /// Seconds since the bot last reached a waypoint further along the route than any before:
    /// how long it has been making no progress. Reaching a waypoint again after a fall is no progress.
    /// </summary>
    public float SecondsWithoutProgress { get; private set; }

    /// <summary>Why the bot is not getting on, in words, for a failed run's report.</summary>
    public string Describe()
    {
        string target = _recovery is { } r ? $"recovering to waypoint {r.Order}" : _target is { } t ? $"heading to waypoint {t.Order} ({t.Move})" : "waiting for the next waypoint to load";
        return $"{target}, last reached {(_lastReached == int.MinValue ? "none" : _lastReached.ToString(System.Globalization.CultureInfo.InvariantCulture))}; the character is at {_player.Position}, grounded {_player.Grounded}";
    }

    /// <summary>Starts the route again from its beginning (after a restart).</summary>
    public void Restart()
    {
        _lastReached = int.MinValue;
        _lastReachedHeight = float.NegativeInfinity;
        _target = _recovery = null;
        _targetSeconds = _airSeconds = 0f;
        _jumped = false;
        _refusedCount = 0;
        Finished = false;
        SecondsWithoutProgress = 0f;
        _furthest = int.MinValue;
        _stallLevel = 0;
        _stallSeconds = 0f;
        SlipCosts?.Close();
        if (Slips is not null) Slips.Settled = true;
    }

    /// <summary>Leaves the pad at rest: between runs and while the world settles.</summary>
    public void Idle(InputState input) => Write(input, 0f, 0f, false);

    /// <summary>Decides this frame's input from where things stand after the last frame, and writes it.</summary>
    public void Drive(InputState input, float lastDelta)
    {
        if (Finished)
        {
            Write(input, 0f, 0f, false);
            return;
        }
        PlaySlips(lastDelta);
        SecondsWithoutProgress += lastDelta;
        _stallSeconds += lastDelta;
        _airSeconds = _player.Grounded ? 0f : _airSeconds + lastDelta;
        _groundedSeconds = _player.Grounded ? _groundedSeconds + lastDelta : 0f;
        if (_stallSeconds > StallSeconds && _player.Grounded && _map.After(_lastReached) is { } ahead && !(ahead.Move == RouteMove.WaitForProp && !ahead.IsWayOpen))
        {
            BackOff();
            if (_recovery is not null)
            {
                DriveRecovery(input, 0f);
                return;
            }
        }

        if (_recovery is { } back && back.IsDestroyed) _recovery = null;
        if (_recovery is not null)
        {
            DriveRecovery(input, lastDelta);
            return;
        }

        RouteWaypoint? target = _map.After(_lastReached);
        if (!ReferenceEquals(target, _target)) BeginTarget(target);
        if (target is null)
        {
            WaitingSeconds += lastDelta;
            Write(input, 0f, 0f, false);
            return;
        }
        _targetSeconds += lastDelta;

        if (Reached(target, target.Move == RouteMove.Walk ? 0f : 0.3f, requireGround: target.Move != RouteMove.Walk))
        {
            Reach(target);
            if (Finished)
            {
                Write(input, 0f, 0f, false);
                return;
            }
            target = _map.After(_lastReached);
            BeginTarget(target);
            if (target is null)
            {
                Write(input, 0f, 0f, false);
                return;
            }
        }

        Vec3 p = _player.Position;
        Vec3 goal = target.Transform.Position;
        bool fell = _player.Grounded && p.Y < _lastReachedHeight - 1.2f;
        bool short_ = target.Move == RouteMove.Jump && _jumped && _player.Grounded && p.Y < goal.Y - 0.6f && _targetSeconds > 0.4f;
        if (fell || short_ || _targetSeconds > WaypointTimeout || _airSeconds > 3f && _player.Grounded)
        {
            if (fell || short_) Falls++;
            else Refuse(target.Order);
            BeginRecovery();
            DriveRecovery(input, 0f);
            return;
        }

        bool wait = target.Move == RouteMove.WaitForProp && !target.IsWayOpen;
        // A jump that came down short of the goal but not below the takeoff (on a ledge or floor
        // between) is tried again from where it landed, once the character has settled.
        if (target.Move == RouteMove.Jump && _jumped && _player.Grounded && _groundedSeconds > 0.3f && p.Y < goal.Y - 0.3f)
            _jumped = false;
        bool press = target.Move == RouteMove.Jump && !_jumped && _player.Grounded;
        _jumped |= press;
        _sincePress = press ? 0f : _sincePress + lastDelta;
        // A jump is held to its top, as a player does for a full one; a let-go jump is a hop.
        bool hold = target.Move == RouteMove.Jump && _jumped && (_sincePress < 0.1f || _player.IsRising);
        if (wait) Write(input, 0f, 0f, false);
        else Steer(input, goal, press || hold);
    }

    private void PlaySlips(float lastDelta)
    {
        if (Slips is null || SlipCosts is null) return;
        float height = _player.Position.Y;
        if (SlipCosts.Observe(height, _lastReached)) Slips.Settled = true;
        if (Slips.Step(_player, lastDelta)) SlipCosts.Begin(height, _lastReached);
    }

    private void DriveRecovery(InputState input, float lastDelta)
    {
        RouteWaypoint back = _recovery!;
        _targetSeconds += lastDelta;
        // On the way back the character may come onto the route further on (a climb onto the block
        // beside the waypoint): the route goes on from wherever it stands.
        RouteWaypoint? onRoute = _player.Grounded ? _map.StandingAt(_player.Position, 0.3f) : null;
        if (onRoute is not null && onRoute.Order < back.Order) onRoute = null;
        if (onRoute is not null || Reached(back, 0.3f, requireGround: true))
        {
            _recovery = null;
            Recoveries++;
            Reach(onRoute ?? back);
            Write(input, 0f, 0f, false);
            return;
        }
        if (_targetSeconds > RecoveryTimeout)
        {
            Refuse(back.Order);
            BeginRecovery();
            if (_recovery is null)
            {
                Write(input, 0f, 0f, false);
                return;
            }
        }
        // A straight walk back can be blocked (a fall under a beam, behind a block): go round first.
        Vec3 goal = _recovery!.Transform.Position;
        if ((_detourSeconds -= lastDelta) <= 0f || _detour is { } d && HorizontalDistance(_player.Position, d) < 0.5f)
        {
            _detour = _map.Detour(_player.Position, goal);
            _detourSeconds = 1.5f;
        }
        Steer(input, _detour ?? goal, false);
    }

    private Vec3? _detour;
    private float _detourSeconds;

    private static float HorizontalDistance(in Vec3 a, in Vec3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private void BeginTarget(RouteWaypoint? target)
    {
        _target = target;
        _targetSeconds = 0f;
        _jumped = false;
    }

    private void BeginRecovery()
    {
        Vec3 feet = _player.Position;
        _recovery = _map.NearestBelow(feet, _refused.AsSpan(0, _refusedCount));
        if (_recovery is null && _refusedCount > 0)
        {
            // Everything near was tried: try them all again rather than stand still.
            _refusedCount = 0;
            _recovery = _map.NearestBelow(feet, ReadOnlySpan<int>.Empty);
        }
        _target = null;
        _targetSeconds = 0f;
        _jumped = false;
    }

    // Starts a recovery from further back down the route than the last one: a waypoint at least
    // two more orders behind the furthest reached for every stall in a row.
    private void BackOff()
    {
        Stalls++;
        _stallSeconds = 0f;
        if (_stallLevel < MaxStallLevel) _stallLevel++;
        int before = _furthest == int.MinValue ? int.MinValue : _furthest - 2 * _stallLevel + 1;
        Vec3 feet = _player.Position;
        _recovery = _map.NearestBelow(feet, ReadOnlySpan<int>.Empty, before) ?? _map.NearestBelow(feet, ReadOnlySpan<int>.Empty);
        _target = null;
        _targetSeconds = 0f;
        _jumped = false;
    }

    private void Reach(RouteWaypoint w)
    {
        _lastReached = w.Order;
        _lastReachedHeight = w.Transform.Position.Y;
        _refusedCount = 0;
        if (w.Order > _furthest)
        {
            _furthest = w.Order;
            SecondsWithoutProgress = 0f;
            _stallSeconds = 0f;
            _stallLevel = 0;
        }
        if (_map.FinishOrder is { } finish && w.Order >= finish) Finished = true;
    }

    private void Refuse(int order)
    {
        if (_refusedCount == RefusedCapacity) _refusedCount = 0;
        _refused[_refusedCount++] = order;
    }

    private bool Reached(RouteWaypoint w, float slack, bool requireGround)
    {
        Vec3 p = _player.Position;
        Vec3 target = w.Transform.Position;
        float dx = p.X - target.X, dz = p.Z - target.Z;
        float r = w.Radius + slack;
        bool near = dx * dx + dz * dz <= r * r && MathF.Abs(p.Y - target.Y) < 0.6f;
        return near && (_player.Grounded || !requireGround);
    }

    private void Steer(InputState input, in Vec3 target, bool jump)
    {
        Vec3 to = target - _player.Position;
        to = new Vec3(to.X, 0f, to.Z);
        if (to.SqrMagnitude < 1e-4f)
        {
            Write(input, 0f, 0f, jump);
            return;
        }
        Vec3 dir = to.Normalized;
        Vec3 forward = Vec3.Forward;
        if (_player.CameraTransform is { } cam)
        {
            Vec3 f = new(cam.Forward.X, 0f, cam.Forward.Z);
            if (f.SqrMagnitude > 1e-4f) forward = f.Normalized;
        }
        Vec3 right = Vec3.Cross(Vec3.Up, forward);
        Write(input, Vec3.Dot(dir, right), Vec3.Dot(dir, forward), jump);
    }

    private void Write(InputState input, float x, float y, bool jump) => _controls.Apply(input, x, y, jump);
}
