using static Tarvo.Tools.TowerBuilder.Themes;

namespace Tarvo.Tools.TowerBuilder;

/// <summary>The sixteen sections from the foot to the top, each with what its seven stretches are made of.</summary>
public static class TowerDesign
{
    /// <summary>
    /// Design names cases 0 to 14 and its default gives Summit, so a larger count would repeat
    /// Summit until cases are added.
    /// </summary>
    public const int SectionCount = 16;

    public static SectionDesign[] Sections()
    {
        var designs = new SectionDesign[SectionCount];
        for (int i = 0; i < SectionCount; i++)
        {
            // Runs from 0 at the first section to 1 at the last: index 3 gives 3 / 15 = 0.2. The
            // float literal prevents integer division.
            float d = i / (SectionCount - 1f);
            designs[i] = Design(i, d);
        }
        return designs;
    }

    // Even rises, so every stretch has room for a wall that needs a jump (too steep for the short ramps).
    private static readonly float[] Even = [3f, 3.6f, 3f, 3.6f, 3f, 3.8f, 3.2f];

    // Even rises with 1.6 m moved from the fourth stretch (a beam and a plank) to the second.
    private static readonly float[] Crossroads = [3f, 5.2f, 3f, 2f, 3f, 3.8f, 3.2f];

    // Even rises with 1.8 m moved from the third stretch (room for one stone) to the first.
    private static readonly float[] ShortStones = [4.8f, 3.6f, 1.2f, 3.6f, 3f, 3.8f, 3.2f];

    // Less rise where a plank and a gap share a stretch (the second), or a beam and a climb (the fifth).
    private static readonly float[] TurningPlanks = [3.6f, 2.4f, 2.4f, 4.4f, 2f, 4.6f, 3.8f];

    // Less rise where a plank and its gaps share a stretch (the fourth), or a beam and a climb (the third).
    private static readonly float[] PlankBridges = [3.6f, 4.2f, 2f, 1.6f, 2.6f, 4.6f, 4.6f];

    // A gap is one only above the floor: a break in a walkway at floor level has the floor in it, so
    // the curve's gap is never in a section's first stretch.
    // Every section meets a beam, a gap and a high wall as hard as the curve's for its height (Curve):
    // in its theme where the theme has them, otherwise once, at the start of a stretch.
    private static SectionDesign Design(int i, float d) => i switch
    {
        0 => new("Courtyard", [FirstSteps(d), FirstJumps(d), Ramp(d), Stairs(d), Climbs(d), Ramp(d), Climbs(d)]),
        1 => new("Terraces", [Climbs(d), HighWall(d, Stairs(d)), Climbs(d), Beam(d, Climbs(d)), Ramp(d), Gap(d, Climbs(d)), Stairs(d)]),
        2 => new("Spiral Ramp", [Ramp(d), HighWall(d, Ramp(d)), Ramp(d), Beam(d, Ramp(d)), Ramp(d), Gap(d, Ramp(d)), Ramp(d)]),
        3 => new("Gap Run", [Gaps(d), HighWall(d, Gaps(d)), Gaps(d), Beam(d, Gaps(d)), Gaps(d), Gaps(d), Gaps(d)]),
        4 => new("Ledge Wall", [Climbs(d), Beam(d, LedgeWall(d)), Climbs(d), HighWall(d, LedgeWall(d)), Climbs(d), Gap(d, LedgeWall(d)), Climbs(d)]),
        5 => new("Beams", [Climbs(d), Gap(d, Beams(d)), Climbs(d), Beams(d), Ramp(d), Beams(d), HighWall(d, Climbs(d))]),
        6 => new("Turning Planks", [Climbs(d), Plank(d, Gap(d, Climbs(d))), Climbs(d), Plank(d, Climbs(d)), Beam(d, Climbs(d)), Plank(d, Climbs(d)), HighWall(d, Climbs(d))], TurningPlanks),
        7 => new("Side Doors", [Side(Climbs(d)), Beam(d, Gaps(d)), Side(Climbs(d)), HighWall(d, Stones(d)), Side(Climbs(d)), Gaps(d), Climbs(d)]),
        8 => new("Stepping Stones", [Stones(d), HighWall(d, Stones(d)), Stones(d), Beam(d, Stones(d)), Stones(d), Stones(d), Stones(d)]),
        9 => new("High Walls", [JumpClimbs(d), Gap(d, JumpClimbs(d)), JumpClimbs(d), Beam(d, JumpClimbs(d)), JumpClimbs(d), JumpClimbs(d), JumpClimbs(d)], Even),
        10 => new("Beam Spiral", [Ramp(d), Gap(d, Beams(d)), Ramp(d), Beams(d), Ramp(d), Beams(d), HighWall(d, Ramp(d))]),
        11 => new("Crossroads", [Gaps(d), Side(Climbs(d)), Stones(d), Beam(d, Plank(d, Climbs(d))), JumpClimbs(d), Stones(d), Climbs(d)], Crossroads),
        12 => new("Chimney", [JumpClimbs(d), Beam(d, LedgeWall(d)), JumpClimbs(d), Gap(d, LedgeWall(d)), Climbs(d), LedgeWall(d), JumpClimbs(d)], Even),
        13 => new("Plank Bridges", [Climbs(d), Plank(d, Climbs(d)), Beam(d, Climbs(d)), Plank(d, Gaps(d)), Side(Climbs(d)), Plank(d, Climbs(d)), JumpClimbs(d)], PlankBridges),
        14 => new("Beam Run", [JumpClimbs(d), Beams(d), Stones(d), Beams(d), JumpClimbs(d), Beams(d), Climbs(d)], ShortStones),
        // Its beams come early, low over the floor: up at the top a slip off a beam cost the whole section.
        _ => new("Summit", [LedgeWall(d), Beams(d), JumpClimbs(d), Plank(d, Climbs(d)), Gaps(d), Stones(d), Climbs(d)], Even),
    };
}
