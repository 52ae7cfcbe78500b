using Tarvo.Core.Engine;
using Tarvo.Core.Content;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Tower;

namespace Tarvo.Game.Autopilot;

/// <summary>
/// The route waypoints the player could see now: those of the sections that are loaded (or, in a
/// scene without streaming, every waypoint in it), in route order. Rebuilt only when the sections change.
/// </summary>
internal sealed class RouteMap
{
    private readonly GameEngine _engine;
    private readonly StreamWatch _watch;
    private readonly List<RouteWaypoint> _waypoints = new(256);
    private readonly List<RouteWaypoint> _scratch = new(64);
    private static readonly Comparison<RouteWaypoint> s_byOrder = (a, b) => a.Order.CompareTo(b.Order);

    public RouteMap(GameEngine engine, StreamWatch watch)
    {
        _engine = engine;
        _watch = watch;
        Rebuild();
    }

    public IReadOnlyList<RouteWaypoint> Waypoints => _waypoints;

    /// <summary>The last waypoint of the route, once the top section is there to say which it is; otherwise null.</summary>
    public int? FinishOrder { get; private set; }

    /// <summary>Call after <see cref="StreamWatch.Update"/>; rebuilds when sections came or went.</summary>
    public void Refresh()
    {
        if (_watch.Changed) Rebuild();
    }

    /// <summary>The waypoint that comes right after <paramref name="order"/> along the route, if it is loaded.</summary>
    public RouteWaypoint? After(int order)
    {
        // Asked every frame: the list is in route order, so the search starts where the route passes the order.
        for (int i = FirstPast(order, strictly: true); i < _waypoints.Count; i++)
            if (!_waypoints[i].IsDestroyed) return _waypoints[i];
        return null;
    }

    public RouteWaypoint? Find(int order)
    {
        for (int i = FirstPast(order, strictly: false); i < _waypoints.Count && _waypoints[i].Order == order; i++)
            if (!_waypoints[i].IsDestroyed) return _waypoints[i];
        return null;
    }

    // The index of the first waypoint whose order is above (or, not strictly, at least) the given one; the count when none is.
    private int FirstPast(int order, bool strictly)
    {
        int lo = 0, hi = _waypoints.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            int o = _waypoints[mid].Order;
            if (o > order || !strictly && o == order) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>
    /// The waypoint to climb back from after a fall: one near the character's own level, not far
    /// above its feet, the nearest first; the ones in <paramref name="refused"/> (tried and given
    /// up on) are left out, and so are those at or past <paramref name="before"/> along the route.
    /// One that can be walked to in a straight line (nothing solid between, at knee and chest
    /// height) is taken before a nearer one behind a wall or a rail.
    /// </summary>
    public RouteWaypoint? NearestBelow(in Vec3 feet, ReadOnlySpan<int> refused, int before = int.MaxValue)
    {
        int n = 0;
        for (int i = 0; i < _waypoints.Count; i++)
        {
            RouteWaypoint w = _waypoints[i];
            if (w.IsDestroyed || w.Order >= before || refused.Contains(w.Order)) continue;
            Vec3 p = w.Transform.Position;
            float up = p.Y - feet.Y;
            if (up > 0.6f) continue;
            float dx = p.X - feet.X, dz = p.Z - feet.Z;
            float score = MathF.Sqrt(dx * dx + dz * dz) + 3f * MathF.Abs(up);
            // Keep the few best, in order of score.
            int at = Math.Min(n, Candidates - 1);
            if (n == Candidates && score >= _scores[at]) continue;
            while (at > 0 && _scores[at - 1] > score)
            {
                _scores[at] = _scores[at - 1];
                _best[at] = _best[at - 1];
                at--;
            }
            _scores[at] = score;
            _best[at] = w;
            if (n < Candidates) n++;
        }
        RouteWaypoint? found = n > 0 ? _best[0] : null;
        for (int i = 0; i < n; i++)
            if (WalkableTo(feet, _best[i]!.Transform.Position))
            {
                found = _best[i];
                break;
            }
        Array.Clear(_best);
        return found;
    }

    private const int Candidates = 6;
    private readonly RouteWaypoint?[] _best = new RouteWaypoint?[Candidates];
    private readonly float[] _scores = new float[Candidates];
    private readonly CastHit[] _hits = new CastHit[8];
    private static readonly int s_solid = ~((1 << LayerTable.Character) | (1 << LayerTable.Trigger) | (1 << LayerTable.IgnoreRaycast) | (1 << LayerTable.UI));

    /// <summary>The waypoint furthest along the route that the feet stand at now (within its radius and slack, at its level); null when none.</summary>
    public RouteWaypoint? StandingAt(in Vec3 feet, float slack)
    {
        for (int i = _waypoints.Count - 1; i >= 0; i--)
        {
            RouteWaypoint w = _waypoints[i];
            if (w.IsDestroyed) continue;
            Vec3 p = w.Transform.Position;
            float dx = p.X - feet.X, dz = p.Z - feet.Z, r = w.Radius + slack;
            if (dx * dx + dz * dz <= r * r && MathF.Abs(p.Y - feet.Y) < 0.6f) return w;
        }
        return null;
    }

    /// <summary>
    /// Where to walk first when the way from <paramref name="feet"/> to <paramref name="target"/> is
    /// blocked: of the points three metres off in eight directions that can be walked to, the one
    /// nearest the target; null when the way is open or no direction is.
    /// </summary>
    public Vec3? Detour(in Vec3 feet, in Vec3 target)
    {
        if (WalkableTo(feet, target)) return null;
        Vec3? best = null;
        float bestLeft = float.PositiveInfinity;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            Vec3 point = feet + new Vec3(MathF.Cos(a), 0f, MathF.Sin(a)) * 3f;
            if (!WalkableTo(feet, point)) continue;
            float dx = target.X - point.X, dz = target.Z - point.Z, left = dx * dx + dz * dz;
            if (left < bestLeft)
            {
                bestLeft = left;
                best = point;
            }
        }
        return best;
    }

    /// <summary>Whether the character's body could walk straight there: a capsule its size, lifted off the ground, swept along the way.</summary>
    public bool WalkableTo(in Vec3 feet, in Vec3 target)
    {
        // Lifted by a step, so the steps and low platforms the motor walks up do not count as walls.
        const float radius = 0.45f, lift = 0.45f, height = 2f;
        var flat = new Vec3(target.X - feet.X, 0f, target.Z - feet.Z);
        float length = flat.Magnitude;
        if (length < 0.1f) return true;
        Vec3 bottom = feet + Vec3.Up * (lift + radius), top = feet + Vec3.Up * (height - radius);
        int n = _engine.Physics.CapsuleCast(bottom, top, radius, flat / length, _hits, length, s_solid);
        for (int i = 0; i < n; i++)
            if (_hits[i].Collider is { IsTrigger: false } && _hits[i].Distance > 0f) return false;
        return true;
    }

    private void Rebuild()
    {
        _waypoints.Clear();
        FinishOrder = null;
        if (_watch.SectionCount == 0)
        {
            foreach (SceneObject o in _engine.AllObjects())
                if (o.GetComponent<RouteWaypoint>() is { } w) _waypoints.Add(w);
            _waypoints.Sort(s_byOrder);
            if (_waypoints.Count > 0) FinishOrder = _waypoints[^1].Order;
            return;
        }
        for (int s = 0; s < _watch.SectionCount; s++)
        {
            SceneObject? content = _watch.ContentOf(s);
            if (content is null || content.IsDestroyed) continue;
            _scratch.Clear();
            content.GetComponentsInChildren(false, _scratch);
            _waypoints.AddRange(_scratch);
            if (s == _watch.SectionCount - 1)
                for (int i = 0; i < _scratch.Count; i++)
                    FinishOrder = Math.Max(FinishOrder ?? int.MinValue, _scratch[i].Order);
        }
        _waypoints.Sort(s_byOrder);
    }
}
