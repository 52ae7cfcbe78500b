using Tarvo.Core.Mathematics;
using Tarvo.Game.Tests.Support;
using Tarvo.Tools.TowerBuilder;
using Tarvo.Tower;

namespace Tarvo.Game.Tests.Tower;

/// <summary>
/// The shipped tower gets harder by measure: from each section to the next the narrowest walk never
/// widens, the widest gap never narrows and the tallest climb never gets lower. Measured on the
/// templates by the same code that prints docs/TOWER.md's table.
/// </summary>
public class DifficultyCurveTests
{
    private const float Slack = 1e-3f;

    [Fact]
    public void No_figure_of_the_shipped_tower_gets_easier_going_up()
    {
        IReadOnlyList<RouteFigures> figures = TemplateFigures.MeasureTower(GameProcess.ContentRoot);

        Assert.Equal(TowerContent.SectionCount, figures.Count);
        var easier = new List<string>();
        for (int i = 1; i < figures.Count; i++)
        {
            RouteFigures below = figures[i - 1], f = figures[i];
            if (f.NarrowestWalk > below.NarrowestWalk + Slack)
                easier.Add($"{f.Section}: its narrowest walk {f.NarrowestWalk:0.000} m (waypoint {f.NarrowestWalkAt}) is wider than {below.Section}'s {below.NarrowestWalk:0.000} m");
            if (f.WidestGap < below.WidestGap - Slack)
                easier.Add($"{f.Section}: its widest gap {f.WidestGap:0.000} m (waypoint {f.WidestGapAt}) is narrower than {below.Section}'s {below.WidestGap:0.000} m");
            if (f.TallestClimb < below.TallestClimb - Slack)
                easier.Add($"{f.Section}: its tallest climb {f.TallestClimb:0.000} m (waypoint {f.TallestClimbAt}) is lower than {below.Section}'s {below.TallestClimb:0.000} m");
        }
        Assert.True(easier.Count == 0, string.Join("\n", easier));

        // The first section teaches: a beam, a gap and a wall that needs a jump, each the gentlest of the tower.
        RouteFigures first = figures[0];
        Assert.InRange(first.NarrowestWalk, 0.6f, 1.2f);
        Assert.InRange(first.WidestGap, 1f, 1.5f);
        Assert.InRange(first.TallestClimb, 2.3f, 2.8f);
    }

    private static readonly Quat Tilt = Quat.AngleAxis(20f, Vec3.Right), Turn = Quat.AngleAxis(90f, Vec3.Up);
    private static readonly Vec3 RampCentre = new(8f, 2f, 0f);

    // A floor (top 0.5); along +z at x = 0: a walkway, a 0.4 m beam, a pad, a 2 m gap, a stone, a wall
    // 2 m above the stone; at x = -8 a plank turned across the way; at x = 8 a tilted ramp 0.7 m wide.
    private static readonly SolidBox[] Course =
    [
        Box(new Vec3(0f, 0.25f, 0f), new Vec3(24f, 0.5f, 24f)),
        Box(new Vec3(0f, 2.75f, 1f), new Vec3(3f, 0.5f, 2f)),
        Box(new Vec3(0f, 2.85f, 3.5f), new Vec3(0.4f, 0.3f, 3f)),
        Box(new Vec3(0f, 2.75f, 6f), new Vec3(3f, 0.5f, 2f)),
        Box(new Vec3(0f, 3.25f, 9.75f), new Vec3(2f, 0.5f, 1.5f)),
        Box(new Vec3(0f, 3f, 11f), new Vec3(2f, 5f, 1f)),
        Box(new Vec3(-8f, 2.85f, 3f), new Vec3(0.9f, 0.3f, 4f), Turn),
        Box(RampCentre, new Vec3(0.7f, 0.2f, 5f), Tilt),
    ];

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_figures_are_what_the_route_crosses(string name, Vec3[] points, RouteMove[] moves, float walk, float gap, float climb)
    {
        RouteFigures f = TemplateFigures.Measure(name, Course, points.Select((p, i) => (p, moves[i], i)).ToList());

        Assert.Equal(walk, f.NarrowestWalk, 0.01f);
        Assert.Equal(gap, f.WidestGap, 0.01f);
        Assert.Equal(climb, f.TallestClimb, 0.01f);
    }

    public static TheoryData<string, Vec3[], RouteMove[], float, float, float> Routes() => new()
    {
        // Walking over the beam finds its width; the jump from the pad finds the 2 m with nothing under it, and its 0.5 m rise.
        { "beam and gap", [new(0f, 3f, 0.5f), new(0f, 3f, 6f), new(0f, 3.5f, 9.8f)], [RouteMove.Walk, RouteMove.Walk, RouteMove.Jump], 0.4f, 2f, 0.5f },
        // A climb from the stone gains the wall's 2 m; the ground it lands on is the wall's 2 m top.
        { "climb", [new(0f, 3.5f, 9.6f), new(0f, 5.5f, 11f)], [RouteMove.Walk, RouteMove.Climb], 2f, 0f, 2f },
        // A break in a walkway at floor level is no gap: the floor lies between at the take-off's height.
        { "floor level", [new(5f, 0.5f, 0f), new(5f, 0.5f, 3f)], [RouteMove.Walk, RouteMove.Jump], 24f, 0f, 0f },
        // Across a turned plank after a wait: its 0.9 m, not its 4 m.
        { "turned plank", [new(-9.8f, 3f, 3f), new(-9.7f, 3f, 3f), new(-6.2f, 3f, 3f)], [RouteMove.Walk, RouteMove.WaitForProp, RouteMove.Walk], 0.9f, 0f, 0f },
        // Up a tilted ramp: its width, though its top rises under the way.
        { "tilted ramp", [RampCentre + Tilt * new Vec3(0f, 0.1f, -2.2f), RampCentre + Tilt * new Vec3(0f, 0.1f, 2.2f)], [RouteMove.Walk, RouteMove.Walk], 0.7f, 0f, 0f },
    };

    private static SolidBox Box(Vec3 centre, Vec3 size) => Box(centre, size, Quat.Identity);

    private static SolidBox Box(Vec3 centre, Vec3 size, Quat q) =>
        new(centre, q * new Vec3(size.X * 0.5f, 0f, 0f), q * new Vec3(0f, size.Y * 0.5f, 0f), q * new Vec3(0f, 0f, size.Z * 0.5f));
}
