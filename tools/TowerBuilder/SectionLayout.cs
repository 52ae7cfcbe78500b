using Tarvo.Core.Mathematics;
using Tarvo.Tower;

namespace Tarvo.Tools.TowerBuilder;

/// <summary>
/// Lays a section's fixed parts (floor, rails, corner posts, start and finish) and runs its route
/// round the yard: seven straight stretches joined by corner pads, rising from the floor to the exit.
/// </summary>
public static class SectionLayout
{
    /// <summary>
    /// The starts in the table rely on this size. Stretch 1 ends at z = -8.8, its pad reaches
    /// -11.2, and the middle, z = -10, is the line stretch 2 starts on.
    /// </summary>
    private const float Pad = 2.4f;

    // Each stretch: its start, heading and length in the section frame, and the height it gains.
    private static readonly (float X, float Z, float Fx, float Fz, float Length, float Rise)[] Stretches =
    [
        (8f, -1.2f, 0f, -1f, 7.6f, 2.0f),
        (6.8f, -10f, -1f, 0f, 13.6f, 4.0f),
        (-8f, -8.8f, 0f, 1f, 5.6f, 2.4f),
        (-6.8f, -2f, 1f, 0f, 13.6f, 4.4f),
        (8f, -3.2f, 0f, -1f, 5.6f, 2.6f),
        (6.8f, -10f, -1f, 0f, 13.6f, 4.6f),
        (-8f, -8.8f, 0f, 1f, 8.8f, 3.2f),
    ];

    public static Section Build(int index, SectionDesign design)
    {
        if (design.Stretches.Length != Stretches.Length) throw new ArgumentException($"{design.Title}: needs {Stretches.Length} stretches.");
        if (design.Rises is { } rises && (rises.Length != Stretches.Length || MathF.Abs(rises.Sum() - (Section.ExitLevel - Section.FloorTop)) > 1e-3f))
            throw new ArgumentException($"{design.Title}: the stretches must gain {Section.ExitLevel - Section.FloorTop} m in {Stretches.Length} rises.");
        var section = new Section(index, design.Title);
        bool first = index == 0;
        bool last = index == TowerDesign.SectionCount - 1;
        Floor(section, first);

        if (first)
        {
            section.Add(new Piece("Start Platform", new Vec3(8f, 0.625f, 0.8f), new Vec3(4f, 0.25f, 4f), Quat.Identity, Palette.StartPad, Solid: true));
            section.AddWaypoint(new Waypoint(new Vec3(8f, 0.75f, 0.8f), RouteMove.Walk));
        }
        else
        {
            section.AddWaypoint(new Waypoint(new Vec3(8f, Section.FloorTop, -0.8f), RouteMove.Climb));
        }

        float level = Section.FloorTop;
        float width = 3f - 1.4f * section.Difficulty;
        for (int i = 0; i < Stretches.Length; i++)
        {
            var s = Stretches[i];
            // The first section is where the moves are learnt: a slip off its route is stopped by a rail.
            var leg = new Leg(section, $"stretch {i + 1}", new Vec3(s.X, level, s.Z), new Vec3(s.Fx, 0f, s.Fz), s.Length, width) { GuardRails = first };
            float target = level + (design.Rises?[i] ?? s.Rise);
            bool exit = i == Stretches.Length - 1;
            float end = exit ? s.Length - 2.5f : s.Length;
            design.Stretches[i](leg, target, end);
            leg.FinishAt(target, end);
            level = target;
            if (exit) Exit(section, leg, last);
            else CornerPad(section, leg, width);
        }
        if (MathF.Abs(level - Section.ExitLevel) > 1e-3f) throw new InvalidOperationException($"{section.Name}: the route ends at {level}, not {Section.ExitLevel}.");
        Underfill.Apply(section);
        return section;
    }

    private static void CornerPad(Section section, Leg leg, float width)
    {
        float size = MathF.Max(Pad, width);
        leg.Slab("Corner Pad", leg.Length, leg.Length + size, -size * 0.5f, size * 0.5f, leg.Level, 1f);
        leg.GuardCorner(size);
        section.AddWaypoint(new Waypoint(leg.At(leg.Length + size * 0.5f, 0f, leg.Level), RouteMove.Walk));
    }

    /// <summary>
    /// An ordinary section walks the reserved 2.5 m to the floor's north edge, where the next
    /// section's climb begins.
    /// </summary>
    private static void Exit(Section section, Leg leg, bool last)
    {
        if (!last)
        {
            leg.Walk(2.5f);
            return;
        }
        // The top: a wide golden platform with four beacons at its corners.
        const float size = 5f;
        float u0 = leg.U, top = leg.Level;
        Vec3 a = leg.At(u0, -size * 0.5f, top - 0.6f), b = leg.At(u0 + 2.5f, size * 0.5f, top);
        // Sorting the corners keeps the size positive whichever way the stretch heads.
        Vec3 min = Vec3.Min(a, b), max = Vec3.Max(a, b);
        section.Add(new Piece("Finish Platform", (min + max) * 0.5f, max - min, Quat.Identity, Palette.Finish, Solid: true));
        // With the top at 23.7 the beacons are 1.2 m tall and end 0.1 m below the band's upper
        // limit.
        float beaconHeight = Section.BandHeight - 0.1f - top;
        foreach ((float x, float z) in new[] { (min.X, min.Z), (min.X, max.Z), (max.X, min.Z), (max.X, max.Z) })
            section.Add(new Piece(section.NameFor("Finish Beacon"), new Vec3(x, top + beaconHeight * 0.5f, z), new Vec3(0.15f, beaconHeight, 0.15f),
                Quat.Identity, Palette.Finish, Solid: false));
        section.AddWaypoint(new Waypoint(new Vec3((min.X + max.X) * 0.5f, top, (min.Z + max.Z) * 0.5f), RouteMove.Walk));
    }

    private static void Floor(Section section, bool full)
    {
        const float h = Section.HalfSize;
        float zMax = full ? h : 0f;
        Rgba floor = Palette.Floor(section.BaseY);
        section.Add(new Piece("Floor", new Vec3(0f, Section.FloorTop * 0.5f, (zMax - h) * 0.5f), new Vec3(2f * h, Section.FloorTop, zMax + h), Quat.Identity, floor, Solid: true));

        // Rails keep a walk on the floor from ending in a long fall; 1.4 m is too low to climb and too high to jump.
        const float railHeight = 1.4f, rail = 0.3f, y = Section.FloorTop + railHeight * 0.5f;
        float depth = zMax + h;
        section.Add(new Piece("Rail West", new Vec3(-h + rail * 0.5f, y, (zMax - h) * 0.5f), new Vec3(rail, railHeight, depth), Quat.Identity, Palette.Rail, Solid: true) { IsRail = true });
        section.Add(new Piece("Rail East", new Vec3(h - rail * 0.5f, y, (zMax - h) * 0.5f), new Vec3(rail, railHeight, depth), Quat.Identity, Palette.Rail, Solid: true) { IsRail = true });
        section.Add(new Piece("Rail South", new Vec3(0f, y, -h + rail * 0.5f), new Vec3(2f * h - 2f * rail, railHeight, rail), Quat.Identity, Palette.Rail, Solid: true) { IsRail = true });
        if (full)
        {
            section.Add(new Piece("Rail North", new Vec3(0f, y, h - rail * 0.5f), new Vec3(2f * h - 2f * rail, railHeight, rail), Quat.Identity, Palette.Rail, Solid: true) { IsRail = true });
        }
        else
        {
            // The north rail leaves a gap where the climb from the section below arrives (x 6.6 to 9.4).
            const float gapLo = 6.6f, gapHi = 9.4f, inner = -h + rail;
            section.Add(new Piece("Rail North", new Vec3((inner + gapLo) * 0.5f, y, -rail * 0.5f), new Vec3(gapLo - inner, railHeight, rail), Quat.Identity, Palette.Rail, Solid: true) { IsRail = true });
            section.Add(new Piece("Rail North Stub", new Vec3((gapHi + h - rail) * 0.5f, y, -rail * 0.5f), new Vec3(h - rail - gapHi, railHeight, rail), Quat.Identity, Palette.Rail, Solid: true) { IsRail = true });
            // Over the floor's open edge, from above the climb that arrives there to the top of the band,
            // an unseen wall turns a slip off the route's inner side back onto this floor instead of
            // dropping it into the section below.
            const float guardFrom = Section.FloorTop + 2.6f, guardTo = Section.BandHeight - 0.2f;
            section.Add(new Piece("Inner Guard", new Vec3(0f, (guardFrom + guardTo) * 0.5f, 0.1f), new Vec3(2f * h, guardTo - guardFrom, 0.2f), Quat.Identity, Palette.Rail, Solid: true) { Unseen = true });
            section.Add(new Piece("Arrival Trim", new Vec3((gapLo + gapHi) * 0.5f, Section.FloorTop - 0.03f, 0.035f), new Vec3(gapHi - gapLo, 0.08f, 0.07f), Quat.Identity, Palette.Trim, Solid: false));
        }

        // Corner posts up the band give the column its edges.
        float postTop = Section.BandHeight - 0.05f, postY = (Section.FloorTop + postTop) * 0.5f, postH = postTop - Section.FloorTop;
        foreach ((float x, float z) in new[] { (-h + 0.3f, -h + 0.3f), (h - 0.3f, -h + 0.3f), (-h + 0.3f, zMax - 0.3f), (h - 0.3f, zMax - 0.3f) })
            section.Add(new Piece(section.NameFor("Corner Post"), new Vec3(x, postY, z), new Vec3(0.6f, postH, 0.6f), Quat.Identity, floor, Solid: true));
    }
}
