namespace Tarvo.Tools.TowerBuilder;

/// <summary>
/// What a stretch of the route is made of. Each theme repeats its move while the move still fits
/// below the stretch's target height and before its end (leaving room for the leg to make up the rest),
/// harder as the difficulty (0 at the foot, 1 at the top) grows.
/// </summary>
public static class Themes
{
    // Stairs and beams carry rails low in the tower, where new players learn them.
    private const float RailedStairsUpTo = 0.1f, RailedBeamsUpTo = 0.3f;

    // The first two sections teach, so a short jump at their gaps drops onto a ledge, not down the tower.
    private const float CaughtGapsUpTo = 0.1f;

    public static Action<Leg, float, float> Stairs(float d) => (leg, target, end) =>
    {
        leg.Walk(0.6f);
        leg.Stairs(target - leg.Level, end - leg.U - 0.8f, railed: d <= RailedStairsUpTo);
    };

    // ------------------------------------------------------------------ the first lessons
    // Section 1 meets each move once, one at a time, low down where a miss costs nothing, with a tip.

    /// <summary>A walk-up step, the first chest-high ledge a step above the floor, then a short beam with a rail.</summary>
    public static Action<Leg, float, float> FirstSteps(float d) => (leg, target, end) =>
    {
        leg.Walk(0.6f);
        // Over the end of the start platform too, so it is up as the player sets off.
        var step = leg.Tip("step", "W A S D or the left stick to move, the mouse to look", 0.6f, behind: 2.2f);
        leg.Stairs(0.3f, 0.6f);
        leg.EndTip(step, 0.3f);
        leg.Walk(1f);
        var climb = leg.Tip("climb", "Walk into a chest-high ledge to climb onto it", 0.4f);
        leg.Climb(1.7f, 1.8f);
        leg.EndTip(climb, 0.9f);
        var beam = leg.Tip("beam", "A narrow beam: walk it, don't run; the rail guards one side", 0.2f);
        leg.Beam(2f, Curve.BeamWidth(0f), 1.2f, rail: true);
        leg.EndTip(beam, 0.6f);
    };

    /// <summary>The first wall too tall to climb from standing, then the first gaps, with a ledge below that catches a short jump.</summary>
    public static Action<Leg, float, float> FirstJumps(float d) => (leg, target, end) =>
    {
        leg.Walk(1.5f);
        var wall = leg.Tip("jump-climb", "Too tall to climb? Jump at the wall (Space) to grab its top", 0.3f);
        leg.JumpClimb(Curve.HighWall(0f), 1.6f);
        leg.EndTip(wall, 0.8f);
        leg.Walk(0.8f);
        var gap = leg.Tip("gap", "Jump the gap (Space); a short jump lands on the ledge below", 0.3f);
        leg.Hop(0.5f, Curve.Gap(0f), 1.7f, catchLedge: true);
        leg.EndTip(gap, 0.8f);
        leg.Walk(0.8f);
        leg.Hop(0.5f, Curve.Gap(0f), 1.7f, catchLedge: true);
    };

    public static Action<Leg, float, float> Ramp(float d) => (leg, target, end) =>
    {
        leg.Walk(0.5f);
        leg.Ramp(target - leg.Level, end - leg.U - 0.5f);
    };

    public static Action<Leg, float, float> Climbs(float d) => (leg, target, end) =>
    {
        float h = 1.75f + 0.2f * d, walk = 1.3f - 0.4f * d, depth = 1.8f - 0.4f * d;
        Repeat(leg, target, end, walk + depth, h, () => { leg.Walk(walk); leg.Climb(h, depth); });
    };

    /// <summary>Climbs shelf by shelf up a wall that runs along the stretch.</summary>
    public static Action<Leg, float, float> LedgeWall(float d) => (leg, target, end) =>
    {
        float h = 1.8f + 0.15f * d, depth = 1.3f - 0.2f * d;
        float fromU = leg.U, bottom = leg.Level - 0.5f;
        Repeat(leg, target, end, 0.4f + depth, h, () => { leg.Walk(0.4f); leg.Climb(h, depth); });
        leg.BackingWall(fromU, leg.U, bottom, target + 1.6f);
    };

    public static Action<Leg, float, float> Gaps(float d) => (leg, target, end) =>
    {
        float rise = 0.5f + 0.3f * d, gap = Curve.Gap(d), depth = 1.7f - 0.3f * d;
        Repeat(leg, target, end, 1f + gap + depth, rise, () => { leg.Walk(1f); leg.Hop(rise, gap, depth); });
    };

    /// <summary>Small stones jumped one to the next, narrower than the walkways.</summary>
    public static Action<Leg, float, float> Stones(float d) => (leg, target, end) =>
    {
        float rise = 0.6f, gap = Curve.Gap(d), depth = 1.3f, width = 1.5f - 0.3f * d;
        leg.Walk(0.6f);
        Repeat(leg, target, end, gap + depth, rise, () => leg.Hop(rise, gap, depth, width));
    };

    /// <summary>Narrow beams between pads, a climb at the end of each.</summary>
    public static Action<Leg, float, float> Beams(float d) => (leg, target, end) =>
    {
        float length = 2.5f + 2f * d, width = Curve.BeamWidth(d);
        leg.Walk(0.6f);
        Repeat(leg, target, end, length + 1.6f + 0.4f + 1.6f, 1.8f, () => { leg.Beam(length, width, rail: d <= RailedBeamsUpTo); leg.Walk(0.4f); leg.Climb(1.8f, 1.6f); });
    };

    /// <summary>Walls too tall to climb from standing: a jump at each, the climb finishing it.</summary>
    public static Action<Leg, float, float> JumpClimbs(float d) => (leg, target, end) =>
    {
        float h = Curve.HighWall(d);
        Repeat(leg, target, end, 1.5f + 1.6f, h, () => { leg.Walk(1.5f); leg.JumpClimb(h, 1.6f); });
        // A last, lower high wall when what is left of the rise allows one.
        float rest = target - leg.Level;
        if (rest >= 2.6f && rest <= h && leg.U + 3.1f <= end) { leg.Walk(1.5f); leg.JumpClimb(rest, 1.6f); }
    };

    /// <summary>One turning plank across a gap, then the given theme for the rest of the stretch.</summary>
    public static Action<Leg, float, float> Plank(float d, Action<Leg, float, float> then) => (leg, target, end) =>
    {
        leg.Walk(1.2f);
        leg.TurningPlank(3f + d);
        then(leg, target, end);
    };

    /// <summary>One platform that is climbed only from its right side, then the given theme.</summary>
    public static Action<Leg, float, float> Side(Action<Leg, float, float> then) => (leg, target, end) =>
    {
        leg.Walk(0.8f);
        leg.SideEntry(1.8f);
        then(leg, target, end);
    };

    // ------------------------------------------------------------------ the curve's moves
    // A section whose theme has no beam, gap or high wall still meets one of each, as hard as the
    // curve says for its height, so that none of the three gets easier going up.

    /// <summary>One short beam as narrow as the curve's, railed low in the tower, then the given theme.</summary>
    public static Action<Leg, float, float> Beam(float d, Action<Leg, float, float> then) => (leg, target, end) =>
    {
        leg.Walk(0.6f);
        leg.Beam(2f, Curve.BeamWidth(d), 1.2f, rail: d <= RailedBeamsUpTo);
        then(leg, target, end);
    };

    /// <summary>One gap as wide as the curve's onto a block a little higher, over a catch ledge in the teaching sections, then the given theme.</summary>
    public static Action<Leg, float, float> Gap(float d, Action<Leg, float, float> then) => (leg, target, end) =>
    {
        leg.Walk(0.8f);
        leg.Hop(0.4f, Curve.Gap(d), 1.4f, catchLedge: d <= CaughtGapsUpTo);
        then(leg, target, end);
    };

    /// <summary>One wall as tall as the curve's, climbed from a jump, then the given theme.</summary>
    public static Action<Leg, float, float> HighWall(float d, Action<Leg, float, float> then) => (leg, target, end) =>
    {
        leg.Walk(1.5f);
        leg.JumpClimb(Curve.HighWall(d), 1.6f);
        then(leg, target, end);
    };

    private static void Repeat(Leg leg, float target, float end, float unitLength, float unitRise, Action unit)
    {
        while (leg.Level + unitRise <= target + 1e-3f && leg.U + unitLength + Reserve(target - leg.Level - unitRise) <= end)
            unit();
    }

    /// <summary>The length the leg needs to make up a remaining rise with hops and climbs.</summary>
    public static float Reserve(float rise)
    {
        if (rise <= 1e-3f) return 0f;
        if (rise <= 0.3f) return 0.6f;
        if (rise <= 0.85f) return 1.3f;
        if (rise < 1.65f) return 2.6f;
        return 1.7f + Reserve(rise - MathF.Min(rise, 2f));
    }
}
