/*
 * Converts a laid-out section into the bytes of its JSON template. Write goes through the section
 * once in a fixed order: pieces, then tips, then waypoints, since a waypoint that waits for a
 * turning piece needs the object already made for it. Positions pass through the section's
 * ToAnchor, so odd sections come out turned half round, and Place rounds them on the way into the
 * builder. One set of taken ids is shared by the whole file, which keeps ids unique across all
 * three groups.
 */
using System.Globalization;
using System.Text;
using Tarvo.Core.Content;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Core.Physics.Design;
using Tarvo.Core.Rendering;
using Tarvo.Core.Rendering.Design;
using Tarvo.Game.Flow;
using Tarvo.Game.Flow.Design;
using Tarvo.Helper;
using Tarvo.Helper.Design;
using Tarvo.Tools.TowerBuilder.Scenes;
using Tarvo.Tower;
using Tarvo.Tower.Design;

namespace Tarvo.Tools.TowerBuilder;

/// <summary>Turns a laid-out section into its template: one root, its blocks, its move tips, and a route group of waypoints.</summary>
public static class TemplateWriter
{
    /// <summary>
    /// Spaces the waypoint orders so that sections never overlap: index 0 numbers from 100, index 1
    /// from 200, and a sort by order runs up the tower.
    /// </summary>
    public const int OrderStride = 100;

    /// <summary>Degrees a second the turning planks turn about world up.</summary>
    public const float PropTurnSpeed = 20f;

    public static byte[] Write(Section section, AssetStore assets)
    {
        var b = new SceneBuilder(section.Name, assets);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        string rootId = Id(ids, section.Name);
        b.Add(rootId, $"Section {section.Index + 1:00} {section.Title}", layer: LayerTable.Environment);

        // Filled by the piece loop and read by the waypoint loop, keyed by the piece's name rather
        // than its id.
        var props = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (Piece p in section.Pieces)
        {
            // Unseen wins over IsRail. TemplateFigures leaves out boxes on the IgnoreRaycast
            // layer, so an unseen wall never counts as ground in its measurements.
            SceneObject o = Place(b, Id(ids, p.Name), p.Name, rootId, p.Unseen ? LayerTable.IgnoreRaycast : p.IsRail ? LayerTable.Rail : LayerTable.Environment,
                section.ToAnchor(p.Center), section.ToAnchor(p.Rotation), p.Size);
            if (p.Unseen)
            {
                // An unseen piece gets its collider whatever its Solid flag says, and no renderer.
                UnitBox(b, o, trigger: false);
                continue;
            }
            var renderer = b.Component<MeshRenderer>(o);
            MeshRendererDesign.Kind(renderer, p.Kind);
            MeshRendererDesign.Color(renderer, new Rgba(R(p.Colour.R), R(p.Colour.G), R(p.Colour.B), R(p.Colour.A)));
            MeshRendererDesign.CastShadows(renderer, p.Solid);
            MeshRendererDesign.ReceiveShadows(renderer, true);
            // A piece that isn't solid, such as a beacon or trim, is only drawn: no collider and
            // no shadow cast.
            if (p.Solid) UnitBox(b, o, trigger: false);
            if (p.TurningProp)
            {
                props[p.Name] = o;
                // Slow enough that the wait at the near end is short and the crossing fits in one line-up.
                var rotator = b.Component<Rotator>(o);
                RotatorDesign.Speed(rotator, PropTurnSpeed);
                RotatorDesign.RotationAxis(rotator, new Vec3(0, 1, 0));
                RotatorDesign.UseWorldSpace(rotator, true);
            }
        }

        foreach (Tip t in section.Tips)
        {
            string name = $"Tip {t.Id}";
            // The rotation can stay identity in turned sections, because a box turned half round
            // about its upright axis fills the same space.
            SceneObject o = Place(b, Id(ids, name), name, rootId, LayerTable.Trigger, section.ToAnchor(t.Center), Quat.Identity, t.Size);
            UnitBox(b, o, trigger: true);
            var tip = b.Component<MoveTip>(o);
            MoveTipDesign.Tip(tip, t.Id);
            MoveTipDesign.Text(tip, t.Text);
            // Stored as an offset from the tip's centre. Turning the difference gives the same
            // result as subtracting the two turned points.
            MoveTipDesign.DoneAt(tip, R(section.ToAnchor(t.Done - t.Center)));
            MoveTipDesign.DoneRadius(tip, 0.8f);
            MoveTipDesign.PlayerTag(tip, "Player");
        }

        string routeId = Id(ids, "Route");
        b.Add(routeId, "Route", rootId);
        for (int i = 0; i < section.Waypoints.Count; i++)
        {
            Waypoint w = section.Waypoints[i];
            // A waypoint at i = 100 in the bottom section would get order 200, the first order of
            // the section above.
            if (i >= OrderStride) throw new InvalidOperationException($"{section.Name}: more than {OrderStride} waypoints.");
            int order = (section.Index + 1) * OrderStride + i;
            SceneObject o = Place(b, Id(ids, $"waypoint {order}"), $"Waypoint {order} {w.Move}", routeId, LayerTable.Default, section.ToAnchor(w.Position), Quat.Identity, Vec3.One);
            var waypoint = b.Component<RouteWaypoint>(o);
            RouteWaypointDesign.Order(waypoint, order);
            RouteWaypointDesign.Move(waypoint, w.Move);
            RouteWaypointDesign.Radius(waypoint, 0.4f);
            float yaw = 0f;
            if (w.PropName is not null)
            {
                // The lookup throws when the name isn't that of a piece marked TurningProp in this
                // section.
                RouteWaypointDesign.Prop(waypoint, props[w.PropName].Transform);
                yaw = section.Turned ? w.AlignedYaw + 180f : w.AlignedYaw;
                // Folds the yaw into 0 up to 180, as a plank lines up again after half a turn. The
                // added 180 handles negative remainders: -30 becomes 150.
                yaw = ((yaw % 180f) + 180f) % 180f;
            }
            RouteWaypointDesign.AlignedYaw(waypoint, yaw);
            RouteWaypointDesign.YawTolerance(waypoint, 8f);
        }
        return b.Save($"resources/Tower/{section.Name}.json");
    }

    private static SceneObject Place(SceneBuilder b, string id, string name, string parent, int layer, Vec3 position, Quat rotation, Vec3 scale) =>
        b.Add(id, name, parent, layer, R(position), new Quat(R(rotation.X), R(rotation.Y), R(rotation.Z), R(rotation.W)), R(scale));

    /// <summary>A box collider the size of its object (the object's scale sizes it).</summary>
    private static void UnitBox(SceneBuilder b, SceneObject o, bool trigger)
    {
        var box = b.Component<BoxCollider>(o);
        box.IsTrigger = trigger;
        BoxColliderDesign.Center(box, Vec3.Zero);
        BoxColliderDesign.Size(box, Vec3.One);
    }

    // Four places: a tenth of a millimetre, and no -0 in the files.
    private static float R(float v) => MathF.Round(v, 4) + 0f;

    private static Vec3 R(Vec3 v) => new(R(v.X), R(v.Y), R(v.Z));

    /// <summary>"Climb Block 3" becomes climb-block-3, unique within the file.</summary>
    public static string Id(HashSet<string> taken, string name)
    {
        var sb = new StringBuilder();
        foreach (char c in name.ToLowerInvariant())
            sb.Append(char.IsLetterOrDigit(c) ? c : '-');
        string id = sb.ToString().Trim('-');
        string unique = id;
        // Add both tests and reserves the id. A second "Climb Block 3" becomes climb-block-3-2, a
        // third climb-block-3-3.
        for (int n = 2; !taken.Add(unique); n++) unique = id + "-" + n.ToString(CultureInfo.InvariantCulture);
        return unique;
    }
}
