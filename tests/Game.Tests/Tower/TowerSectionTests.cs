/*
 * Loads the tower's section templates and checks their bounds, their waypoints and the content
 * files on disk. Three tests load templates into a fresh GameEngine and walk them with
 * Descendants; the bounds test passes each box it finds to Check, which adds a message to a list
 * that is asserted on only at the end. The validation test runs the command line in process over
 * the JSON files, and the preview test composes a scene in memory and compares its section objects
 * with the stored ones as text. Section numbers run from 1 to TowerContent.SectionCount, both
 * included.
 */
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Core.Rendering;
using Tarvo.Game.Hosting;
using Tarvo.Game.Tests.Support;
using Tarvo.Tower;

namespace Tarvo.Game.Tests.Tower;

/// <summary>The shipped tower's data: every template inside its band, the route complete and in order, the content valid.</summary>
public class TowerSectionTests
{
    /// <summary>
    /// Farthest a corner may lie from the vertical axis along X or Z, so a section's footprint is
    /// at most 25 by 25.
    /// </summary>
    private const float HalfWidth = 12.5f;

    [Fact]
    public void Every_template_sits_inside_its_band()
    {
        var engine = new GameEngine();
        // Collected rather than asserted one by one, so a single failing run names all the
        // offenders in all the sections.
        var outside = new List<string>();
        for (int s = 1; s <= TowerContent.SectionCount; s++)
        {
            SceneObject root = TowerContent.LoadTemplate(engine, s);
            foreach (SceneObject o in Descendants(root))
            {
                if (o.GetComponent<MeshRenderer>() is { } r) Check(s, o, r.LocalBounds, outside);
                // Size is the full edge length and extents are half of it: a collider 4 high
                // reaches 2 above and 2 below its centre.
                if (o.GetComponent<BoxCollider>() is { } c) Check(s, o, Aabb.FromCenterExtents(c.Center, c.Size * 0.5f), outside);
                // A waypoint has no volume. With zero extents all eight corners fall on the
                // object's origin, so Check tests that one point.
                if (o.GetComponent<RouteWaypoint>() is not null) Check(s, o, Aabb.FromCenterExtents(Vec3.Zero, Vec3.Zero), outside);
            }
        }
        Assert.True(outside.Count == 0, string.Join("\n", outside));
    }

    [Fact]
    public void The_route_climbs_every_section_in_order_with_a_wait_at_every_turning_prop()
    {
        var engine = new GameEngine();
        // Declared outside the loop so that the order must keep rising across section boundaries
        // too. The comparison is strict, so a repeated number fails.
        int last = int.MinValue;
        for (int s = 1; s <= TowerContent.SectionCount; s++)
        {
            SceneObject root = TowerContent.LoadTemplate(engine, s);
            // Keeps the order of the hierarchy and drops objects without a waypoint. Sorting by
            // Order here would hide the very mistake the loop below looks for.
            List<RouteWaypoint> route = Descendants(root).Select(o => o.GetComponent<RouteWaypoint>()).OfType<RouteWaypoint>().ToList();
            Assert.True(route.Count >= 10, $"section {s} has only {route.Count} waypoints");
            // Listed in route order, each above the whole section before it.
            foreach (RouteWaypoint w in route)
            {
                Assert.True(w.Order > last, $"section {s}: waypoint {w.Order} does not come after {last}");
                last = w.Order;
            }
            // Heights are measured from the template's own base, not from its place in the tower,
            // so one range serves each section.
            float top = route.Max(w => w.Transform.Position.Y);
            Assert.InRange(top, 23f, TowerContent.BandHeight);

            var props = Descendants(root).Where(o => o.Name.StartsWith("Turning Plank", StringComparison.Ordinal)).ToList();
            var waits = route.Where(w => w.Move == RouteMove.WaitForProp).ToList();
            // Equal counts catch a plank that has no wait; the loop then catches a wait whose prop
            // is missing or belongs elsewhere.
            Assert.Equal(props.Count, waits.Count);
            foreach (RouteWaypoint wait in waits)
            {
                Assert.NotNull(wait.Prop);
                Assert.Contains(wait.Prop!.Object, props);
                // The engine has not been ticked, so this reads the planks in the pose they were
                // built in.
                Assert.True(wait.IsWayOpen, $"section {s}: the plank at waypoint {wait.Order} is not built lined up with the route");
            }
        }
        SceneObject summit = TowerContent.LoadTemplate(engine, TowerContent.SectionCount);
        Assert.Contains(Descendants(summit), o => o.Name == "Finish Platform");
        Assert.Contains(Descendants(TowerContent.LoadTemplate(engine, 1)), o => o.Name == "Start Platform");
    }

    [Fact]
    public void A_spawned_copy_of_a_section_waits_for_its_own_planks()
    {
        var engine = new GameEngine();
        SceneObject template = TowerContent.LoadTemplate(engine, 7);
        SceneObject anchor = engine.CreateObject("Section 07");
        // Section s starts s - 1 bands up, so section 7 stands on 6 bands.
        anchor.Transform.Position = new Vec3(0f, 6 * TowerContent.BandHeight, 0f);

        SceneObject copy = engine.Instantiate(template, anchor.Transform);

        var waits = Descendants(copy).Select(o => o.GetComponent<RouteWaypoint>()).OfType<RouteWaypoint>()
            .Where(w => w.Move == RouteMove.WaitForProp).ToList();
        // The number of waits in section 7 itself; it has to change together with that template.
        Assert.Equal(3, waits.Count);
        // A copied waypoint that still pointed at the template's plank would watch an object
        // outside this set and fail below.
        var copied = Descendants(copy).ToHashSet();
        Assert.All(waits, w => Assert.Contains(w.Prop!.Object, copied));
    }

    [Fact]
    public void Validate_passes_every_template_and_every_scene()
    {
        string content = GameProcess.ContentRoot;
        var files = Directory.GetFiles(Path.Combine(content, "resources", "Tower"), "*.json")
            .Concat(Directory.GetFiles(Path.Combine(content, "scenes"), "*.json")).Order(StringComparer.Ordinal).ToList();
        // Guards against a short file list, with which validation could pass after checking too
        // little.
        Assert.Equal(TowerContent.SectionCount, files.Count(f => f.Contains("Section", StringComparison.Ordinal)));
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var root = CommandLine.Build(_ => 0, stdout, stderr);
        string[] args = ["validate", .. files];
        // The same two writers go to Build and to the invocation, so what the command prints and
        // what the parser prints both end up in the failure message.
        int exit = root.Parse(args).Invoke(new System.CommandLine.InvocationConfiguration { Output = stdout, Error = stderr });
        Assert.True(exit == 0, stderr.ToString() + stdout);
    }

    [Fact]
    public void The_preview_scene_is_built_from_the_templates_as_they_are()
    {
        string content = GameProcess.ContentRoot;
        // Both sides go through the same parsing and writing, so indentation in the stored file
        // does not matter, while the order of objects and properties does.
        string composed = SectionObjects(Tools.TowerBuilder.Program.ComposePreview(content));
        string stored = SectionObjects(File.ReadAllBytes(Path.Combine(content, "scenes", "tower-preview.json")));
        Assert.True(composed == stored,
            "scenes/tower-preview.json is out of date with the templates: run dotnet run --project tools/TowerBuilder -- preview");
    }

    // Only the sections: the player, camera and lights are the playground's as they were when the preview was built.
    private static string SectionObjects(byte[] scene)
    {
        var objects = System.Text.Json.Nodes.JsonNode.Parse(scene)!["objects"]!.AsArray();
        // Section objects are known by their id alone: "anchor-" or s, two digits and a dash.
        // "s07-x" is kept, "s7-x" is not.
        var sections = objects.Where(o => ((string)o!["id"]!).StartsWith("anchor-", StringComparison.Ordinal)
            || System.Text.RegularExpressions.Regex.IsMatch((string)o!["id"]!, "^s[0-9][0-9]-"));
        return string.Join("\n", sections.Select(o => o!.ToJsonString()));
    }

    /// <summary>
    /// Adds at most one message for a box, because it returns at the first corner found outside.
    /// </summary>
    private static void Check(int section, SceneObject o, Aabb local, List<string> outside)
    {
        Mat4 m = o.Transform.LocalToWorldMatrix;
        Vec3 e = local.Extents;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the signs of X, Y and Z: i = 5 (binary 101) gives +X,
            // -Y, +Z. Transforming real corners keeps the result exact for rotated objects.
            var corner = local.Center + new Vec3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            Vec3 p = m.MultiplyPoint3x4(corner);
            // Height has a tolerance of a thousandth, so a surface lying right on the band's edge
            // passes despite rounding; the sideways limit has none.
            if (p.Y < -1e-3f || p.Y > TowerContent.BandHeight + 1e-3f || MathF.Abs(p.X) > HalfWidth || MathF.Abs(p.Z) > HalfWidth)
            {
                outside.Add($"section {section}: {o.Name} reaches {p}");
                return;
            }
        }
    }

    /// <summary>
    /// Depth first, the root itself included and each parent before its children. The route test
    /// relies on this order.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        yield return root;
        foreach (SceneTransform child in root.Transform.Children)
            foreach (SceneObject o in Descendants(child.Object))
                yield return o;
    }
}
