using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;
using Tarvo.Tower;

namespace Tarvo.Tools.TowerBuilder;

/// <summary>
/// Lays one straight stretch of the route: a cursor runs along the stretch (u metres from its start,
/// v metres to its right) at the height the character stands on, and every move adds the blocks
/// that carry it and the waypoint that reaches its end. Moves assume the surface under the cursor
/// reaches the cursor; each one leaves a surface reaching its new cursor.
/// </summary>
public sealed class Leg
{
    private const float SlabThickness = 0.5f;
    private const float TrimSize = 0.07f;

    private readonly Section _section;
    private readonly Vec3 _start;
    private readonly Vec3 _forward;
    private readonly Vec3 _right;
    private int _count;

    public Leg(Section section, string name, Vec3 start, Vec3 forward, float length, float width)
    {
        _section = section;
        Name = name;
        _start = start;
        _forward = forward;
        _right = new Vec3(forward.Z, 0f, -forward.X);
        Length = length;
        Width = width;
        Level = start.Y;
    }

    public string Name { get; }
    public float Length { get; }
    public float Width { get; }
    public float U { get; private set; }
    public float Level { get; private set; }
    public float RemainingLength => Length - U;

    /// <summary>The world point u along and v to the right of the start, at height y.</summary>
    public Vec3 At(float u, float v, float y) =>
        new(_start.X + _forward.X * u + _right.X * v, y, _start.Z + _forward.Z * u + _right.Z * v);

    public float Yaw => MathF.Atan2(_forward.X, _forward.Z) * MathUtil.Rad2Deg;

    // ------------------------------------------------------------------ moves

    public void Walk(float length, float? width = null)
    {
        float w = width ?? Width;
        Slab("Walkway", U, U + length, -w * 0.5f, w * 0.5f, Level, SlabThickness);
        U += length;
        Point(U - 0.4f, 0f, RouteMove.Walk);
    }

    /// <summary>A narrow beam to walk along, ending on a pad; with a rail, a waist-high bar guards its left side.</summary>
    public void Beam(float length, float beamWidth, float padLength = 1.6f, bool rail = false)
    {
        Slab("Beam", U, U + length, -beamWidth * 0.5f, beamWidth * 0.5f, Level, 0.3f);
        if (rail) Rail("Beam Rail", U, U + length, -beamWidth * 0.5f - RailThickness, -beamWidth * 0.5f, Level - 0.3f, Level + RailHeight);
        U += length;
        Point(U - 0.2f, 0f, RouteMove.Walk);
        Walk(padLength);
    }

    /// <summary>A wall to climb from standing: the block's top is height metres above the cursor.</summary>
    public void Climb(float height, float depth, float? width = null)
    {
        float w = width ?? Width;
        float top = Level + height;
        Slab("Climb Block", U, U + depth, -w * 0.5f, w * 0.5f, top, height + 0.4f);
        TrimAcross(U, -w * 0.5f, w * 0.5f, top);
        Level = top;
        Point(U + 0.6f, 0f, RouteMove.Climb);
        U += depth;
    }

    /// <summary>A wall too tall to climb from standing: jump at it and the climb takes over in the air.</summary>
    public void JumpClimb(float height, float depth, float? width = null)
    {
        float w = width ?? Width;
        float top = Level + height;
        Point(U - 0.9f, 0f, RouteMove.Walk);
        Slab("High Wall", U, U + depth, -w * 0.5f, w * 0.5f, top, height + 0.4f);
        TrimAcross(U, -w * 0.5f, w * 0.5f, top);
        Level = top;
        Point(U + 0.6f, 0f, RouteMove.Jump);
        U += depth;
    }

    /// <summary>
    /// A jump over a gap (of zero or more metres) onto a block up to 0.9 m higher. With a catch ledge
    /// the gap has a floor <see cref="CatchDepth"/> below the take-off: a short jump drops onto it, and the
    /// block, built down to it, is a standing climb out.
    /// </summary>
    public void Hop(float rise, float gap, float depth, float? width = null, bool catchLedge = false)
    {
        float w = width ?? Width;
        float top = Level + rise;
        Point(U - 0.35f, 0f, RouteMove.Walk);
        bool caught = catchLedge && gap > 0f;
        float thickness = caught ? rise + CatchDepth : gap > 0f ? SlabThickness : rise + 0.4f;
        Slab(gap > 0f ? "Stepping Stone" : "Hop Block", U + gap, U + gap + depth, -w * 0.5f, w * 0.5f, top, thickness);
        if (caught)
        {
            // The pit is a box: its floor, and under the take-off's edge a wall down to it, so nothing
            // under the walkway can catch the body.
            Slab("Catch Ledge", U - 0.6f, U + gap, -w * 0.5f, w * 0.5f, Level - CatchDepth, SlabThickness);
            Slab("Pit Wall", U - 0.6f, U, -w * 0.5f, w * 0.5f, Level - SlabThickness, CatchDepth - SlabThickness);
            TrimAcross(U + gap, -w * 0.5f, w * 0.5f, top);
        }
        Level = top;
        Point(U + gap + MathF.Min(0.8f, depth * 0.5f), 0f, RouteMove.Jump);
        U += gap + depth;
    }

    /// <summary>A flight of walkable steps; railed, a waist-high bar runs up each side.</summary>
    public void Stairs(float rise, float length, float? width = null, bool railed = false)
    {
        float w = width ?? Width;
        int steps = Math.Max(1, (int)MathF.Ceiling(rise / StairRise));
        float stepRise = rise / steps, depth = length / steps;
        float baseLevel = Level;
        for (int i = 0; i < steps; i++)
        {
            Slab("Step", U + i * depth, U + (i + 1) * depth, -w * 0.5f, w * 0.5f, baseLevel + stepRise * (i + 1), stepRise * (i + 1) + 0.3f);
            if (railed && !Guarded(baseLevel + stepRise * (i + 1)))
            {
                // A post-and-bar rail in one piece per step each side, so it follows the flight.
                float foot = baseLevel + stepRise * (i + 1);
                Rail("Stair Rail", U + i * depth, U + (i + 1) * depth, -w * 0.5f - RailThickness, -w * 0.5f, foot - 0.3f, foot + RailHeight);
                Rail("Stair Rail", U + i * depth, U + (i + 1) * depth, w * 0.5f, w * 0.5f + RailThickness, foot - 0.3f, foot + RailHeight);
            }
        }
        U += length;
        Level = baseLevel + rise;
        Point(U - 0.3f, 0f, RouteMove.Walk);
    }

    /// <summary>A straight ramp; kept well under the motor's slope limit.</summary>
    public void Ramp(float rise, float length, float? width = null)
    {
        float w = width ?? Width;
        float angle = MathF.Atan2(rise, length);
        if (angle * MathUtil.Rad2Deg > 32f) throw new InvalidOperationException($"{_section.Name} {Name}: a ramp of {rise} over {length} is too steep.");
        Quat yaw = Quat.LookRotation(_forward, Vec3.Up);
        Quat tilt = yaw * Quat.AngleAxis(-angle * MathUtil.Rad2Deg, Vec3.Right);
        if ((tilt * Vec3.Forward).Y < 0f) tilt = yaw * Quat.AngleAxis(angle * MathUtil.Rad2Deg, Vec3.Right);
        float slopeLength = MathF.Sqrt(rise * rise + length * length) + 0.2f;
        Vec3 topMid = At(U + length * 0.5f, 0f, Level + rise * 0.5f);
        Vec3 normal = tilt * Vec3.Up;
        const float thickness = 0.4f;
        Vec3 centre = topMid - normal * (thickness * 0.5f);
        _section.Add(new Piece(_section.NameFor("Ramp"), centre, new Vec3(w, thickness, slopeLength), tilt, _section.ColourAt(Level + rise), Solid: true));
        if (Guarded(Level))
        {
            // Rails that follow the slope, as high over it as the other guard rails are over a walkway.
            Vec3 right = tilt * Vec3.Right;
            float railSpan = GuardRailHeight + 0.3f;
            Vec3 railMid = topMid + normal * (railSpan * 0.5f - 0.3f);
            // Tilted, a rail's top corners reach past the ramp's ends by its height times the slope: shortened
            // by that at both ends, so no corner of it stands across the way on or off the ramp.
            float railLength = MathF.Max(0.5f, slopeLength - 2f * MathF.Tan(angle) * railSpan);
            foreach (float side in new[] { -1f, 1f })
                _section.Add(new Piece(_section.NameFor("Guard Rail"), railMid + right * (side * (w + RailThickness) * 0.5f), new Vec3(RailThickness, railSpan, railLength), tilt, Palette.Rail, Solid: true) { IsRail = true });
        }
        U += length;
        Level += rise;
        Point(U - 0.3f, 0f, RouteMove.Walk);
    }

    /// <summary>
    /// A plank across a gap that a rotator will turn about its middle: wait at the near end until it
    /// lines up, then cross. Built lined up, so the way is open until something turns it.
    /// </summary>
    public void TurningPlank(float gap, float plankWidth = 1.3f)
    {
        string name = _section.NameFor("Turning Plank");
        Vec3 centre = At(U + gap * 0.5f, 0f, Level - 0.15f);
        Quat yaw = Quat.LookRotation(_forward, Vec3.Up);
        _section.Add(new Piece(name, centre, new Vec3(plankWidth, 0.3f, gap - 0.2f), yaw, Palette.Prop, Solid: true) { TurningProp = true });
        _section.AddWaypoint(new Waypoint(At(U - 0.5f, 0f, Level), RouteMove.WaitForProp, name, Yaw));
        U += gap;
        Walk(1.8f);
    }

    /// <summary>
    /// A platform that can be climbed only from its right side: overhanging lips over its front and
    /// left faces block the climb's path up, so the way is round to the right, then a climb to the left.
    /// </summary>
    public void SideEntry(float height)
    {
        const float depth = 2.6f, half = 1.2f, lip = 0.7f, detour = 3.4f;
        float top = Level + height;
        float u0 = U + 0.9f;
        Slab("Side Yard", U - 0.4f, u0, -Width * 0.5f, detour, Level, SlabThickness);
        Slab("Side Yard", u0, u0 + depth, half + 0.05f, detour, Level, SlabThickness);
        Slab("Side Platform", u0, u0 + depth, -half, half, top, height + 0.4f);
        Slab("Overhang", u0 - lip, u0, -half - lip, half, top, 0.25f);
        Slab("Overhang", u0, u0 + depth, -half - lip, -half, top, 0.25f);
        TrimAlong(u0, u0 + depth, half, top);
        Point(U + 0.2f, detour - 1.1f, RouteMove.Walk);
        Point(u0 + depth * 0.5f, detour - 1.1f, RouteMove.Walk);
        Level = top;
        Point(u0 + depth * 0.5f, half - 0.7f, RouteMove.Climb);
        Point(u0 + depth - 0.4f, 0f, RouteMove.Walk);
        U = u0 + depth;
    }

    /// <summary>A wall along the left of the stretch that the climbs hug, for the shelf-by-shelf sections.</summary>
    public void BackingWall(float fromU, float toU, float bottom, float top)
    {
        float w = Width * 0.5f;
        Slab("Backing Wall", fromU, toU, -w - 0.5f, -w, top, top - bottom);
    }

    /// <summary>Fills what is left of the stretch, up to the given height, with hops and climbs, then walks to its end.</summary>
    public void FinishAt(float level, float endU)
    {
        float rise = level - Level;
        if (rise < -1e-3f) throw new InvalidOperationException($"{_section.Name} {Name}: already {-rise} m above the end.");
        while (rise > 1e-3f)
        {
            if (rise <= 0.3f) Stairs(rise, 0.6f);
            else if (rise <= 0.85f) Hop(rise, 0f, 1.3f);
            else if (rise < 1.65f) Hop(rise * 0.5f, 0f, 1.3f);
            else Climb(MathF.Min(rise, 2f), 1.7f);
            rise = level - Level;
        }
        if (U > endU + 1e-3f) throw new InvalidOperationException($"{_section.Name} {Name}: the route overran the stretch by {U - endU} m.");
        if (endU - U > 1e-3f) Walk(endU - U);
    }

    /// <summary>
    /// Starts a tip for the move that begins <paramref name="ahead"/> metres on: its trigger covers the
    /// walk up to the move. <see cref="EndTip"/>, after the move, says where the move is done.
    /// </summary>
    public (string Id, string Text, Vec3 Center, Vec3 Size) Tip(string id, string text, float ahead, float behind = 0.6f)
    {
        // From a little above the walk, so a climber on the level below, its head just up into it, does not set it off.
        const float bottom = 0.6f, height = 2f;
        float from = U - behind, to = U + ahead;
        Vec3 a = At(from, -Width * 0.5f, Level + bottom), b = At(to, Width * 0.5f, Level + height);
        Vec3 min = Vec3.Min(a, b), max = Vec3.Max(a, b);
        return (id, text, (min + max) * 0.5f, max - min);
    }

    /// <summary>The move of a tip is done where the feet stand <paramref name="back"/> metres behind the cursor, at its level.</summary>
    public void EndTip((string Id, string Text, Vec3 Center, Vec3 Size) tip, float back) =>
        _section.AddTip(new Tip(tip.Id, tip.Text, tip.Center, tip.Size, At(U - back, 0f, Level)));

    // ------------------------------------------------------------------ pieces

    public const float RailHeight = 1f, RailThickness = 0.12f, CatchDepth = 1.2f;

    /// <summary>How far a leg's start lies inside the corner pad before it (a pad is 3 m, its legs start 1.2 m from its middle).</summary>
    private const float PadOverlap = 0.35f;

    /// <summary>The most a stair's step rises.</summary>
    public const float StairRise = 0.3f;

    /// <summary>As high as the floors' rails: too high to hop or jump over, too low to climb.</summary>
    public const float GuardRailHeight = 1.4f;

    private void Rail(string kind, float u0, float u1, float v0, float v1, float bottom, float top)
    {
        Vec3 a = At(u0, v0, bottom), b = At(u1, v1, top);
        Vec3 min = Vec3.Min(a, b), max = Vec3.Max(a, b);
        _section.Add(new Piece(_section.NameFor(kind), (min + max) * 0.5f, max - min, Quat.Identity, Palette.Rail, Solid: true) { IsRail = true });
    }

    public void Slab(string kind, float u0, float u1, float v0, float v1, float top, float thickness)
    {
        Vec3 a = At(u0, v0, top - thickness), b = At(u1, v1, top);
        Vec3 min = Vec3.Min(a, b), max = Vec3.Max(a, b);
        _section.Add(new Piece(_section.NameFor(kind), (min + max) * 0.5f, max - min, Quat.Identity, _section.ColourAt(top), Solid: true));
        _count++;
        if (!Guarded(top) || Array.IndexOf(s_walkedOn, kind) < 0) return;
        // A leg's first stretch of walk overlaps the corner pad it turns off: no rail across the way in.
        float lo = MathF.Max(MathF.Min(u0, u1), PadOverlap), hi = MathF.Max(u0, u1), inner = MathF.Max(v0, v1), outer = MathF.Min(v0, v1);
        if (hi - lo < 0.05f) return;
        // A step's rail stands a step higher: from the step above, the rail of the one below is that much lower.
        float railTop = MathF.Min(top + GuardRailHeight + (kind == "Step" ? StairRise : 0f), Section.BandHeight - 0.05f);
        Rail("Guard Rail", lo, hi, inner, inner + RailThickness, top - 0.3f, railTop);
        Rail("Guard Rail", lo, hi, outer - RailThickness, outer, top - 0.3f, railTop);
    }

    /// <summary>
    /// Whether what the route walks on, where it is high enough for a fall to cost, carries a rail along both
    /// sides, so a player who drifts off the line while learning is stopped instead of dropped into the yard
    /// or down by the tower's edge.
    /// The route's own moves (its gaps, the fronts of its climbs, a beam's open side) are left open.
    /// </summary>
    public bool GuardRails { get; set; }

    /// <summary>With <see cref="GuardRails"/>, rails on a corner pad's two outer sides (its far end and the tower's side); the way on is open.</summary>
    public void GuardCorner(float size)
    {
        if (!Guarded(Level)) return;
        Rail("Guard Rail", Length + size, Length + size + RailThickness, -size * 0.5f - RailThickness, size * 0.5f, Level - 0.3f, Level + GuardRailHeight);
        Rail("Guard Rail", Length, Length + size, -size * 0.5f - RailThickness, -size * 0.5f, Level - 0.3f, Level + GuardRailHeight);
    }

    /// <summary>
    /// A fall of over two and a half metres costs more than a lesson should; below that the drop is cheap,
    /// and a rail would only box in the strip of floor between the route and the tower's edge.
    /// </summary>
    private bool Guarded(float top) => GuardRails && top >= Section.FloorTop + 3f;

    private static readonly string[] s_walkedOn = ["Walkway", "Step", "Climb Block", "High Wall", "Stepping Stone", "Hop Block", "Catch Ledge"];

    private void TrimAcross(float u, float v0, float v1, float top)
    {
        Vec3 a = At(u - TrimSize, v0, top - TrimSize), b = At(u, v1, top + 0.01f);
        AddTrim(a, b);
    }

    private void TrimAlong(float u0, float u1, float v, float top)
    {
        Vec3 a = At(u0, v, top - TrimSize), b = At(u1, v + TrimSize, top + 0.01f);
        AddTrim(a, b);
    }

    private void AddTrim(Vec3 a, Vec3 b)
    {
        Vec3 min = Vec3.Min(a, b), max = Vec3.Max(a, b);
        _section.Add(new Piece(_section.NameFor("Ledge Trim"), (min + max) * 0.5f, max - min, Quat.Identity, Palette.Trim, Solid: false));
    }

    private void Point(float u, float v, RouteMove move) => _section.AddWaypoint(new Waypoint(At(u, v, Level), move));
}
