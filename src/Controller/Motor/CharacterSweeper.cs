using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Controller.Motor;

/// <summary>
/// The motor's collision: capsule sweeps with collide-and-slide, stepping up small ledges,
/// sticking to the ground on the way down, and pushing out of overlaps. Positions are the
/// character's root; the capsule hangs off it by <see cref="CapsuleShape"/>. Buffers are
/// allocated once; nothing here allocates per move.
/// </summary>
internal sealed class CharacterSweeper
{
    private const int MaxSlides = 4;
    private const int MaxDepenetrationPasses = 4;

    private readonly CastHit[] _hits = new CastHit[16];
    private readonly Collider[] _overlaps = new Collider[16];

    public PhysicsWorld Physics = null!;
    public CapsuleShape Shape;
    public Vec3 Up = Vec3.Up;
    public int LayerMask = -1;
    public float Skin = 0.02f;
    public float MinGroundDot = 0.7071f;
    public float StepHeight = 0.4f;

    /// <summary>Set when the last slide met a surface facing down while moving up.</summary>
    public bool HitCeiling;

    public bool IsWalkable(in Vec3 normal) => Vec3.Dot(normal, Up) >= MinGroundDot - 1e-4f;

    /// <summary>The nearest hit of the capsule swept from position along a unit direction.</summary>
    public bool Cast(in Vec3 position, in Vec3 direction, float distance, out CastHit nearest)
    {
        nearest = default;
        Vec3 p1 = Shape.Bottom(position), p2 = Shape.Top(position);
        int n = Physics.CapsuleCast(p1, p2, Shape.Radius, direction, _hits, distance, LayerMask);
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            CastHit h = _hits[i];
            if (h.Collider is null) continue;
            if (h.Distance <= 0f)
            {
                // A start overlap carries no usable normal; ask for the real push-out direction,
                // and let a touch that is not a real overlap go.
                if (!Physics.ComputePenetration(h.Collider, p1, p2, Shape.Radius, out Vec3 push, out _)) continue;
                if (Vec3.Dot(push, direction) >= 0f) continue;
                h.Normal = push;
                h.Distance = 0f;
                h.Point = position;
            }
            if (!found || h.Distance < nearest.Distance)
            {
                nearest = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Moves the capsule out of everything it overlaps.</summary>
    public void Depenetrate(ref Vec3 position)
    {
        for (int pass = 0; pass < MaxDepenetrationPasses; pass++)
        {
            Vec3 p1 = Shape.Bottom(position), p2 = Shape.Top(position);
            int n = Physics.OverlapCapsule(p1, p2, Shape.Radius, _overlaps, LayerMask);
            bool moved = false;
            for (int i = 0; i < n; i++)
            {
                Collider c = _overlaps[i];
                if (c is null) continue;
                if (!Physics.ComputePenetration(c, Shape.Bottom(position), Shape.Top(position), Shape.Radius, out Vec3 dir, out float depth)) continue;
                if (!(depth > 0f) || !float.IsFinite(depth)) continue;
                position += dir * (depth + Skin * 0.5f);
                moved = true;
            }
            Array.Clear(_overlaps, 0, n);
            if (!moved) return;
        }
    }

    /// <summary>Walks along the ground: slides along walls, turns up walkable slopes, steps up low ledges.</summary>
    public Vec3 Walk(Vec3 position, Vec3 move)
    {
        HitCeiling = false;
        Vec3 remaining = Flatten(move);
        bool triedStep = false;
        for (int i = 0; i < MaxSlides; i++)
        {
            if (!AdvanceToHit(ref position, ref remaining, out CastHit hit)) break;
            Vec3 n = hit.Normal;
            if (IsWalkable(n))
            {
                // Up the slope, keeping the horizontal heading.
                remaining = Vec3.ProjectOnPlane(remaining, n);
                continue;
            }
            if (!triedStep)
            {
                triedStep = true;
                if (TryStepUp(ref position, remaining)) break;
            }
            Vec3 wall = Flatten(n).Normalized;
            if (wall.SqrMagnitude < 0.5f) break;
            remaining = Flatten(Vec3.ProjectOnPlane(remaining, wall));
        }
        return position;
    }

    /// <summary>
    /// Moves as far along remaining as is free, stopping a skin short of the first hit. True with the
    /// hit and what is left of the move when something was met; false when the move is done.
    /// </summary>
    private bool AdvanceToHit(ref Vec3 position, ref Vec3 remaining, out CastHit hit)
    {
        hit = default;
        float dist = remaining.Magnitude;
        if (dist <= 1e-6f) return false;
        Vec3 dir = remaining / dist;
        if (!Cast(position, dir, dist + Skin, out hit))
        {
            position += remaining;
            return false;
        }
        float travel = MathF.Max(0f, MathF.Min(dist, hit.Distance - Skin));
        position += dir * travel;
        remaining = dir * (dist - travel);
        return true;
    }

    /// <summary>Moves through the air: slides along whatever it meets, never gaining height from a steep surface.</summary>
    public Vec3 Fly(Vec3 position, Vec3 move)
    {
        HitCeiling = false;
        Vec3 remaining = move;
        for (int i = 0; i < MaxSlides; i++)
        {
            if (!AdvanceToHit(ref position, ref remaining, out CastHit hit)) break;
            Vec3 n = hit.Normal;
            float upBefore = Vec3.Dot(remaining, Up);
            if (Vec3.Dot(n, Up) < -0.2f && upBefore > 0f) HitCeiling = true;
            Vec3 slid = Vec3.ProjectOnPlane(remaining, n);
            if (!IsWalkable(n))
            {
                float upAfter = Vec3.Dot(slid, Up);
                float limit = MathF.Max(upBefore, 0f);
                if (upAfter > limit) slid -= Up * (upAfter - limit);
            }
            remaining = slid;
        }
        return position;
    }

    /// <summary>Sweeps down to find ground within distance; walkable says whether it can be stood on.</summary>
    public bool ProbeGround(in Vec3 position, float distance, out CastHit hit, out bool walkable)
    {
        walkable = false;
        if (!Cast(position, -Up, distance + Skin, out hit)) return false;
        walkable = IsWalkable(hit.Normal) || EdgeIsWalkable(position, hit);
        return true;
    }

    /// <summary>
    /// The rounded bottom resting on the corner of a flat top (a step's edge, on the way up or down)
    /// reports the corner's slanted normal. Short rays either side of the contact tell a corner of a
    /// walkable top from a steep face; the contact must be under the bottom sphere where it touches,
    /// not at its side (the sweep's start is higher, so a corner grazed by the side would pass).
    /// </summary>
    private bool EdgeIsWalkable(in Vec3 position, in CastHit hit)
    {
        Vec3 centre = Shape.Bottom(position) - Up * hit.Distance;
        if (Vec3.Dot(centre - hit.Point, Up) < Shape.Radius * 0.25f) return false;
        Vec3 toAxis = Flatten(centre - hit.Point);
        float len = toAxis.Magnitude;
        if (len < 1e-4f) return false;
        Vec3 side = toAxis * (0.02f / len);
        return WalkableBelow(hit.Point + side) || WalkableBelow(hit.Point - side);
    }

    /// <summary>Whether a thin ray from above the point down to depth below it meets walkable ground.</summary>
    public bool GroundUnder(in Vec3 point, float above, float depth)
    {
        int n = Physics.RayCast(new Ray(point + Up * above, -Up), _hits, above + depth, LayerMask);
        for (int i = 0; i < n; i++)
            if (_hits[i].Distance > 0f && IsWalkable(_hits[i].Normal)) return true;
        return false;
    }

    private bool WalkableBelow(in Vec3 point)
    {
        int n = Physics.RayCast(new Ray(point + Up * 0.05f, -Up), _hits, 0.1f, LayerMask);
        for (int i = 0; i < n; i++)
            if (_hits[i].Distance > 0f && IsWalkable(_hits[i].Normal)) return true;
        return false;
    }

    private bool TryStepUp(ref Vec3 position, Vec3 remaining)
    {
        float dist = remaining.Magnitude;
        if (dist <= 1e-5f || !(StepHeight > 0f)) return false;
        Vec3 dir = remaining / dist;
        float rise = StepHeight;
        if (Cast(position, Up, StepHeight + Skin, out CastHit ceiling)) rise = MathF.Max(0f, ceiling.Distance - Skin);
        if (rise < 0.01f) return false;
        Vec3 raised = position + Up * rise;
        float forward = dist;
        if (Cast(raised, dir, dist + Skin, out CastHit front)) forward = MathF.Max(0f, MathF.Min(dist, front.Distance - Skin));
        if (forward < 1e-4f) return false;
        raised += dir * forward;
        if (!ProbeGround(raised, rise, out CastHit ground, out bool walkable) || !walkable) return false;
        // Resting on a corner can look walkable from above; the top itself must be within reach.
        float feet = Vec3.Dot(Shape.Bottom(position), Up) - Shape.Radius;
        if (Vec3.Dot(ground.Point, Up) - feet > StepHeight + Skin) return false;
        Vec3 landed = raised - Up * MathF.Max(0f, ground.Distance - Skin);
        if (Vec3.Dot(landed - position, Up) < 1e-3f) return false;
        position = landed;
        return true;
    }

    private Vec3 Flatten(in Vec3 v) => v - Up * Vec3.Dot(v, Up);
}
