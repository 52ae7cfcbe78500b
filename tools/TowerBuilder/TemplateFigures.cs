using Tarvo.Core.Content;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Tower;

namespace Tarvo.Tools.TowerBuilder;

/// <summary>
/// Measures a section template as it is on disk, along its route: what the route really asks, whatever
/// built the file. Every piece the route crosses counts, railed or over a catch ledge or not (a rail
/// keeps a slip from costing height; it does not make a beam wider). Going from each waypoint to the next:
/// <list type="bullet">
/// <item>a walk (or the crossing after a wait) measures the ground's width across the way every 0.1 m
/// (the level ground through that point, side by side pieces at one height counted as one);</item>
/// <item>a jump or a climb measures the ground it lands on the same way, and the height it gains;</item>
/// <item>a jump's gap is the longest part of its line with nothing under it at the lower end's height.</item>
/// </list>
/// The first waypoint of a section above the foot is reached from the section below and is not measured.
/// </summary>
public static class TemplateFigures
{
    private const float Step = 0.1f;
    // How far a walk's ground may lie below or above the straight line between its waypoints (steps, ramps).
    private const float GroundBelow = 0.6f, GroundAbove = 0.45f;
    private const float SameHeight = 0.05f, Touching = 0.02f;

    /// <summary>The figures of every section template under content/resources/Tower, from the foot up.</summary>
    public static IReadOnlyList<RouteFigures> MeasureTower(string content)
    {
        string folder = Path.Combine(content, "resources", "Tower");
        string[] files = Directory.GetFiles(folder, "Section*.json");
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0) throw new IOException($"{folder}: no section templates.");
        return files.Select(Measure).ToList();
    }

    public static RouteFigures Measure(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        string label = $"resources/Tower/{name}.json";
        ContentTypes.Register(typeof(RouteWaypoint).Assembly);
        // The tips carry the game's own component.
        ContentTypes.Register(typeof(Tarvo.Game.Flow.MoveTip).Assembly);
        var engine = new GameEngine();
        using var doc = SceneFile.Parse(File.ReadAllBytes(path), label);
        SceneObject root = SceneFile.BuildSuspended(engine, doc.RootElement, label, engine.CreateScene(label), null, null, singleRoot: true)[0];
        var boxes = new List<SolidBox>();
        var route = new List<RouteWaypoint>();
        Collect(root, boxes, route);
        route.Sort((a, b) => a.Order.CompareTo(b.Order));
        if (route.Count < 2) throw new ContentException($"{label}: the route needs at least two waypoints, it has {route.Count}.");
        return Measure(name, boxes, route.Select(w => (w.Transform.Position, w.Move, w.Order)).ToList());
    }

    public static RouteFigures Measure(string section, IReadOnlyList<SolidBox> boxes, IReadOnlyList<(Vec3 Position, RouteMove Move, int Order)> route)
    {
        float narrowest = float.PositiveInfinity, widest = 0f, tallest = 0f;
        int narrowestAt = -1, widestAt = -1, tallestAt = -1;
        void Walk(float width, int at)
        {
            if (width < narrowest) (narrowest, narrowestAt) = (width, at);
        }
        for (int k = 1; k < route.Count; k++)
        {
            (Vec3 a, _, _) = route[k - 1];
            (Vec3 b, RouteMove move, int order) = route[k];
            float dx = b.X - a.X, dz = b.Z - a.Z, length = MathF.Sqrt(dx * dx + dz * dz);
            if (length < 1e-3f) continue;
            dx /= length;
            dz /= length;
            if (move is RouteMove.Walk or RouteMove.WaitForProp)
            {
                int steps = Math.Max(1, (int)MathF.Ceiling(length / Step));
                for (int j = 0; j <= steps; j++)
                {
                    float t = j / (float)steps;
                    Walk(Width(boxes, a.X + (b.X - a.X) * t, a.Z + (b.Z - a.Z) * t, a.Y + (b.Y - a.Y) * t, dx, dz), order);
                }
                continue;
            }
            Walk(Width(boxes, b.X, b.Z, b.Y, dx, dz), order);
            if (b.Y - a.Y > tallest) (tallest, tallestAt) = (b.Y - a.Y, order);
            if (move != RouteMove.Jump) continue;
            float gap = Gap(boxes, a, b, dx, dz, length);
            if (gap > widest) (widest, widestAt) = (gap, order);
        }
        return new RouteFigures(section, narrowest, narrowestAt, widest, widestAt, tallest, tallestAt);
    }

    /// <summary>The width of the level ground through (x, z) across the way (dx, dz); infinite over no ground.</summary>
    private static float Width(IReadOnlyList<SolidBox> boxes, float x, float z, float lineY, float dx, float dz)
    {
        float ground = float.NegativeInfinity;
        foreach (SolidBox box in boxes)
            if (box.TopAt(x, z, out float y) && y >= lineY - GroundBelow && y <= lineY + GroundAbove) ground = MathF.Max(ground, y);
        if (float.IsNegativeInfinity(ground)) return float.PositiveInfinity;

        // The pieces whose top is at the ground's height along the line across, as spans of that line.
        float ax = -dz, az = dx;
        var spans = new List<(float From, float To)>();
        foreach (SolidBox box in boxes)
        {
            if (!box.Clip(x, z, ax, az, out float t0, out float t1)) continue;
            float mid = (t0 + t1) * 0.5f;
            if (box.TopAt(x + ax * mid, z + az * mid, out float y) && MathF.Abs(y - ground) <= SameHeight) spans.Add((t0, t1));
        }
        float lo = 0f, hi = 0f;
        bool grown = true, found = false;
        while (grown)
        {
            grown = false;
            foreach ((float from, float to) in spans)
            {
                bool touches = found ? from <= hi + Touching && to >= lo - Touching : from <= Touching && to >= -Touching;
                if (!touches || (found && from >= lo && to <= hi)) continue;
                lo = found ? MathF.Min(lo, from) : from;
                hi = found ? MathF.Max(hi, to) : to;
                found = grown = true;
            }
        }
        return found ? hi - lo : float.PositiveInfinity;
    }

    /// <summary>The longest stretch of the jump's line from a to b with nothing under it at the lower end's height.</summary>
    private static float Gap(IReadOnlyList<SolidBox> boxes, Vec3 a, Vec3 b, float dx, float dz, float length)
    {
        float floor = MathF.Min(a.Y, b.Y) - SameHeight, ceiling = MathF.Max(a.Y, b.Y) + 0.1f;
        var spans = new List<(float From, float To)>();
        foreach (SolidBox box in boxes)
        {
            if (box.Highest < floor || box.Bottom > ceiling || !box.Clip(a.X, a.Z, dx, dz, out float t0, out float t1)) continue;
            t0 = MathF.Max(t0, 0f);
            t1 = MathF.Min(t1, length);
            if (t0 < t1) spans.Add((t0, t1));
        }
        spans.Sort((p, q) => p.From.CompareTo(q.From));
        float covered = 0f, widest = 0f;
        foreach ((float from, float to) in spans)
        {
            widest = MathF.Max(widest, from - covered);
            covered = MathF.Max(covered, to);
        }
        return MathF.Max(widest, length - covered);
    }

    private static void Collect(SceneObject o, List<SolidBox> boxes, List<RouteWaypoint> route)
    {
        if (o.GetComponent<RouteWaypoint>() is { } w) route.Add(w);
        if (o.GetComponent<BoxCollider>() is { IsTrigger: false } c && o.Layer != LayerTable.IgnoreRaycast)
        {
            Mat4 m = o.Transform.LocalToWorldMatrix;
            Vec3 half = c.Size * 0.5f;
            boxes.Add(new SolidBox(m.MultiplyPoint3x4(c.Center),
                m.MultiplyVector(new Vec3(half.X, 0f, 0f)), m.MultiplyVector(new Vec3(0f, half.Y, 0f)), m.MultiplyVector(new Vec3(0f, 0f, half.Z))));
        }
        foreach (SceneTransform child in o.Transform.Children) Collect(child.Object, boxes, route);
    }
}
