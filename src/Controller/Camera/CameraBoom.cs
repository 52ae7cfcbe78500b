using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Controller.Camera;

/// <summary>
/// The boom from the camera's pivot back to the eye, as the world allows it in one update: how far a
/// sphere can go along it, how far back the character can still be seen from, and how much to rise
/// over something low. A sweep or a sight line asked again within the update is not cast again, as
/// the answer is the same; nor is a thin sweep, or the part of a sight line, inside the path of a wider
/// sphere that met nothing.
/// </summary>
internal sealed class CameraBoom
{
    // Distances tried, evenly from the free length in, when something low hides the character.
    private const int SightSteps = 8;
    // Rises tried, evenly up to the most, when something low hides the character.
    private const int LiftSteps = 6;

    private readonly CastHit[] _hits = new CastHit[8];
    private PhysicsWorld? _physics;
    private Vec3 _pivot;
    private float _length;
    private int _mask;

    private float _outer, _wide;

    // The sweeps of this update, by direction and radius: a clear view asks the same two again and again.
    private readonly BoomSweep[] _swept = new BoomSweep[4];
    private int _sweptCount, _sweptNext;

    /// <summary>The boom's direction at a pitch and yaw: back from the pivot.</summary>
    public static Vec3 Direction(float pitch, float yaw) => Quat.Euler(pitch, yaw, 0f).Rotate(Vec3.Back);

    /// <summary>
    /// A new update: the world, where the boom starts, its full length, what it collides with, and the
    /// widest sphere it will be swept with (the anticipation's): a sweep of that one that meets nothing
    /// answers every thinner one, and the sight lines inside it, without casting them.
    /// </summary>
    public void Begin(PhysicsWorld physics, in Vec3 pivot, float length, int mask, float outerRadius)
    {
        _physics = physics;
        _pivot = pivot;
        _length = MathF.Max(0f, length);
        _mask = mask;
        _outer = float.IsFinite(outerRadius) ? MathF.Max(0f, outerRadius) : 0f;
        _wide = 0f;
        WideMet = false;
        _sweptCount = 0;
        _sweptNext = 0;
    }

    /// <summary>
    /// Tries a sphere wider than every other first, until one meets something in the update: when it meets nothing it answers the
    /// others, and a path wide enough to hold the chest leaves only the end of the line to the feet to cast.
    /// </summary>
    public void Widen(float radius) => _wide = float.IsFinite(radius) && radius > _outer ? radius : 0f;

    /// <summary>The wide sphere was tried in this update and met something.</summary>
    public bool WideMet { get; private set; }

    /// <summary>The point on the way up from the chest to the pivot where a sphere of the radius first touches.</summary>
    public Vec3 Headroom(in Vec3 chest, in Vec3 pivot, float radius)
    {
        Vec3 up = pivot - chest;
        float length = up.Magnitude;
        if (length < 1e-4f) return pivot;
        int n = _physics!.SphereCast(new Ray(chest, up / length), MathF.Max(0f, radius), _hits, length, _mask);
        float free = length;
        for (int i = 0; i < n; i++)
            if (_hits[i].Distance < free) free = _hits[i].Distance;
        return chest + up * (free / length);
    }

    /// <summary>Moves where the boom starts (after the headroom brought the pivot down).</summary>
    public void MovePivot(in Vec3 pivot)
    {
        if (pivot != _pivot) _sweptCount = 0;
        _pivot = pivot;
    }

    /// <summary>
    /// The least rise over the pitch, in degrees, from which 'needed' of head, chest and feet can be seen at
    /// the boom's free length (the most rise when none sees: the pull-in takes over from there). When that
    /// view is cramped, under 'roomy' metres of free boom, a higher one with room is taken, else a flatter
    /// one down to 'leastPitch' (under a low ceiling), else the roomiest that sees: the camera looks down
    /// into a slot or along under a ceiling rather than sitting at the character's head. Negative for a
    /// flatter boom.
    /// </summary>
    public float NeededLift(CharacterSight sight, float pitch, float yaw, float mostPitch, float leastPitch, float radius, int needed, float roomy)
    {
        float most = MathF.Max(0f, mostPitch - pitch), least = MathF.Max(0f, pitch - leastPitch);
        radius = MathF.Max(0f, radius);
        float first = float.NaN, best = float.NaN, bestRoom = 0f;
        for (int i = 0; i <= 2 * LiftSteps; i++)
        {
            // The rises first, from none up; then, only once a rise sees, the drops.
            bool drop = i > LiftSteps;
            if (drop && (float.IsNaN(first) || least <= 0f)) break;
            float lift = drop ? -least * (i - LiftSteps) / LiftSteps : most * i / LiftSteps;
            if (i > 0 && i <= LiftSteps && most <= 0f) continue;
            Vec3 back = Direction(pitch + lift, yaw);
            float d = ClearDistance(back, radius, out bool inside);
            if (inside) return 0f;
            if (Visible(sight, back, d) < needed) continue;
            if (d >= roomy) return lift;
            if (float.IsNaN(first)) first = lift;
            // Only a clearly roomier view is worth the change.
            if (float.IsNaN(best) || d > bestRoom + RoomGain)
            {
                best = lift;
                bestRoom = d;
            }
        }
        return float.IsNaN(first) ? most : best;
    }

    // Metres more of free boom that make a higher view the better one in a cramped place.
    private const float RoomGain = 0.5f;

    /// <summary>The free distance along the boom for a sphere of the given radius; inside when the pivot itself is in something.</summary>
    public float ClearDistance(in Vec3 back, float radius, out bool inside)
    {
        // A wider sphere that meets nothing on the way leaves the way free for this one too.
        if (_wide > radius && !WideMet)
        {
            if (Swept(back, _wide).Clear)
            {
                inside = false;
                return _length;
            }
            WideMet = true;
        }
        if (radius < _outer && Swept(back, _outer).Clear)
        {
            inside = false;
            return _length;
        }
        BoomSweep sweep = Swept(back, radius);
        inside = sweep.Inside;
        return sweep.Distance;
    }

    /// <summary>The furthest distance up to 'limit' from which at least 'needed' of head, chest and feet can be seen.</summary>
    public float SightDistance(CharacterSight sight, in Vec3 back, float limit, int needed, float minDistance)
    {
        for (int i = 0; i < SightSteps; i++)
        {
            float d = limit * (1f - i / (float)SightSteps);
            if (Visible(sight, back, d) >= needed) return d;
        }
        // Closer still the pivot itself is the eye: above the head, it sees the character whatever is round it.
        return needed >= 3 ? limit * (0.5f / SightSteps) : MathF.Min(limit, minDistance);
    }

    // Sight from a point on the boom; inside the path of the widest sphere swept along it this update that met
    // nothing, only the part of each sight line outside that path is cast.
    private int Visible(CharacterSight sight, in Vec3 back, float d)
    {
        Vec3 eye = _pivot + back * d;
        float clear = 0f;
        for (int i = 0; i < _sweptCount; i++)
            if (_swept[i].Clear && _swept[i].Back == back && _swept[i].Radius > clear) clear = _swept[i].Radius;
        if (clear > 0f && d <= _length)
            return sight.VisiblePoints(_physics!, eye, _mask, _pivot, _pivot + back * _length, clear);
        return sight.VisiblePoints(_physics!, eye, _mask);
    }

    private bool Known(in Vec3 back, float radius, out BoomSweep sweep)
    {
        for (int i = 0; i < _sweptCount; i++)
        {
            if (_swept[i].Back != back || _swept[i].Radius != radius) continue;
            sweep = _swept[i];
            return true;
        }
        sweep = default;
        return false;
    }

    private BoomSweep Swept(in Vec3 back, float radius)
    {
        if (Known(back, radius, out BoomSweep known)) return known;
        var sweep = Sweep(back, radius);
        _swept[_sweptNext] = sweep;
        _sweptNext = (_sweptNext + 1) % _swept.Length;
        if (_sweptCount < _swept.Length) _sweptCount++;
        return sweep;
    }

    private BoomSweep Sweep(in Vec3 back, float radius)
    {
        var sweep = new BoomSweep { Back = back, Radius = radius };
        float want = _length;
        if (want <= 0f) return sweep;
        int n = _physics!.SphereCast(new Ray(_pivot, back), radius, _hits, want, _mask);
        float nearest = want;
        bool any = false, inside = false;
        for (int i = 0; i < n; i++)
        {
            float d = _hits[i].Distance;
            // A sphere that starts in something reports 0: it tells nothing about where the boom is free.
            if (d <= 0f) { inside = true; continue; }
            any = true;
            if (d < nearest) nearest = d;
        }
        sweep.Inside = inside && !any;
        sweep.Distance = nearest;
        sweep.Clear = n == 0;
        return sweep;
    }
}
