using static Tarvo.Tools.TowerBuilder.Themes;

namespace Tarvo.Tools.TowerBuilder;

/// <summary>The sixteen sections from the foot to the top, each with what its seven stretches are made of.</summary>
public static class TowerDesign
{
    public const int SectionCount = 16;

    public static SectionDesign[] Sections()
    {
        var designs = new SectionDesign[SectionCount];
        for (int i = 0; i < SectionCount; i++)
        {
            float d = i / (SectionCount - 1f);
            designs[i] = Design(i, d);
        }
        return designs;
    }

    // Even rises, so every stretch has room for a wall that needs a jump (too steep for the short ramps).
    private static readonly float[] Even = [3f, 3.6f, 3f, 3.6f, 3f, 3.8f, 3.2f];

    private static SectionDesign Design(int i, float d) => i switch
    {
        0 => new("Courtyard", [FirstSteps(d), FirstJumps(d), Ramp(d), Stairs(d), Climbs(d), Ramp(d), Climbs(d)]),
        1 => new("Terraces", [Climbs(d), Stairs(d), Climbs(d), Climbs(d), Ramp(d), Climbs(d), Stairs(d)]),
        2 => new("Spiral Ramp", [Ramp(d), Ramp(d), Ramp(d), Ramp(d), Ramp(d), Ramp(d), Ramp(d)]),
        3 => new("Gap Run", [Gaps(d), Gaps(d), Gaps(d), Gaps(d), Gaps(d), Gaps(d), Gaps(d)]),
        4 => new("Ledge Wall", [Climbs(d), LedgeWall(d), Climbs(d), LedgeWall(d), Climbs(d), LedgeWall(d), Climbs(d)]),
        5 => new("Beams", [Gaps(d), Beams(d), Climbs(d), Beams(d), Ramp(d), Beams(d), Climbs(d)]),
        6 => new("Turning Planks", [Climbs(d), Plank(d, Climbs), Climbs(d), Plank(d, Climbs), Ramp(d), Plank(d, Climbs), Climbs(d)]),
        7 => new("Side Doors", [Side(d, Climbs), Gaps(d), Side(d, Climbs), Stones(d), Side(d, Climbs), Gaps(d), Climbs(d)]),
        8 => new("Stepping Stones", [Stones(d), Stones(d), Stones(d), Stones(d), Stones(d), Stones(d), Stones(d)]),
        9 => new("High Walls", [JumpClimbs(d), JumpClimbs(d), JumpClimbs(d), JumpClimbs(d), JumpClimbs(d), JumpClimbs(d), JumpClimbs(d)], Even),
        10 => new("Beam Spiral", [Ramp(d), Beams(d), Ramp(d), Beams(d), Ramp(d), Beams(d), Ramp(d)]),
        11 => new("Crossroads", [Gaps(d), Side(d, Climbs), Stones(d), Plank(d, Climbs), JumpClimbs(d), Stones(d), Climbs(d)], Even),
        12 => new("Chimney", [JumpClimbs(d), LedgeWall(d), JumpClimbs(d), LedgeWall(d), Climbs(d), LedgeWall(d), JumpClimbs(d)], Even),
        13 => new("Plank Bridges", [Stones(d), Plank(d, Gaps), Climbs(d), Plank(d, Gaps), Side(d, Climbs), Plank(d, Gaps), JumpClimbs(d)]),
        14 => new("Beam Run", [JumpClimbs(d), Beams(d), Stones(d), Beams(d), JumpClimbs(d), Beams(d), Climbs(d)], Even),
        _ => new("Summit", [LedgeWall(d), Stones(d), JumpClimbs(d), Plank(d, Climbs), Gaps(d), Beams(d), Climbs(d)]),
    };
}
