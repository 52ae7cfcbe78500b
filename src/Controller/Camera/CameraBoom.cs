using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Controller.Camera;

/// <summary>
/// The boom from the camera's pivot back to the eye, as the world allows it in one update: how far a
/// sphere can go along it, how far back the character can still be seen from, and how much to rise
/// over something low. A sweep or a sight line asked again within the update is not cast again, as
/// the answer is the same.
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

    private bool _clearKnown, _clearInside;
    private Vec3 _clearBack, _clearPivot;
    private float _clearRadius, _clearDistance;

    /// <summary>The boom's direction at a pitch and yaw: back from the pivot.</summary>
    public static Vec3 Direction(float pitch, float yaw) => Quat.Euler(pitch, yaw, 0f).Rotate(Vec3.Back);

    /// <summary>A new update: the world, where the boom starts, its full length and what it collides with.</summary>
    public void Begin(PhysicsWorld physics, in Vec3 pivot, float length, int mask)
    {
        _physics = physics;
        _pivot = pivot;
        _length = MathF.Max(0f, length);
        _mask = mask;
        _clearKnown = false;
    }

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
    public void MovePivot(in Vec3 pivot) => _pivot = pivot;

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
            if (sight.VisiblePoints(_physics!, _pivot + back * d, _mask) < needed) continue;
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
        if (_clearKnown && back == _clearBack && radius == _clearRadius && _pivot == _clearPivot)
        {
            inside = _clearInside;
            return _clearDistance;
        }
        float distance = Sweep(back, radius, out inside);
        _clearKnown = true;
        _clearBack = back;
        _clearRadius = radius;
        _clearPivot = _pivot;
        _clearInside = inside;
        _clearDistance = distance;
        return distance;
    }

    /// <summary>The furthest distance up to 'limit' from which at least 'needed' of head, chest and feet can be seen.</summary>
    public float SightDistance(CharacterSight sight, in Vec3 back, float limit, int needed, float minDistance)
    {
        for (int i = 0; i < SightSteps; i++)
        {
            float d = limit * (1f - i / (float)SightSteps);
            if (sight.VisiblePoints(_physics!, _pivot + back * d, _mask) >= needed) return d;
        }
        // Closer still the pivot itself is the eye: above the head, it sees the character whatever is round it.
        return needed >= 3 ? limit * (0.5f / SightSteps) : MathF.Min(limit, minDistance);
    }

    private float Sweep(in Vec3 back, float radius, out bool inside)
    {
        inside = false;
        float want = _length;
        if (want <= 0f) return 0f;
        int n = _physics!.SphereCast(new Ray(_pivot, back), radius, _hits, want, _mask);
        float nearest = want;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            float d = _hits[i].Distance;
            // A sphere that starts in something reports 0: it tells nothing about where the boom is free.
            if (d <= 0f) { inside = true; continue; }
            any = true;
            if (d < nearest) nearest = d;
        }
        if (any) inside = false;
        return nearest;
    }
}
