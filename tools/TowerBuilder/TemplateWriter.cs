using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;

namespace Tarvo.Tools.TowerBuilder;

/// <summary>Turns a laid-out section into the content file of its template: one root, its blocks, and a route group of waypoints.</summary>
public static class TemplateWriter
{
    public const int OrderStride = 100;

    /// <summary>Degrees a second the turning planks turn about world up.</summary>
    public const float PropTurnSpeed = 20f;

    public static JsonObject Write(Section section)
    {
        var objects = new JsonArray();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        string rootId = Id(ids, section.Name);
        objects.Add(Obj(rootId, $"Section {section.Index + 1:00} {section.Title}", null, "Environment", Vec3.Zero, Quat.Identity, Vec3.One, new JsonArray()));

        var propIds = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Piece p in section.Pieces)
        {
            string id = Id(ids, p.Name);
            if (p.TurningProp) propIds[p.Name] = id;
            if (p.Unseen)
            {
                var collider = new JsonArray
                {
                    new JsonObject
                    {
                        ["type"] = "Tarvo.Core.Physics.BoxCollider",
                        ["fields"] = new JsonObject { ["IsTrigger"] = false, ["Center"] = Arr(0, 0, 0), ["Size"] = Arr(1, 1, 1) },
                    },
                };
                objects.Add(Obj(id, p.Name, rootId, "Ignore Raycast", section.ToAnchor(p.Center), section.ToAnchor(p.Rotation), p.Size, collider));
                continue;
            }
            var components = new JsonArray
            {
                new JsonObject
                {
                    ["type"] = "Tarvo.Core.Rendering.MeshRenderer",
                    ["fields"] = new JsonObject
                    {
                        ["Kind"] = p.Kind.ToString(),
                        ["Color"] = Arr(p.Colour.R, p.Colour.G, p.Colour.B, p.Colour.A),
                        ["CastShadows"] = p.Solid,
                        ["ReceiveShadows"] = true,
                    },
                },
            };
            if (p.Solid)
            {
                components.Add(new JsonObject
                {
                    ["type"] = "Tarvo.Core.Physics.BoxCollider",
                    ["fields"] = new JsonObject { ["IsTrigger"] = false, ["Center"] = Arr(0, 0, 0), ["Size"] = Arr(1, 1, 1) },
                });
            }
            if (p.TurningProp)
            {
                // Slow enough that the wait at the near end is short and the crossing fits in one line-up.
                components.Add(new JsonObject
                {
                    ["type"] = "Tarvo.Helper.Rotator",
                    ["fields"] = new JsonObject { ["Speed"] = PropTurnSpeed, ["RotationAxis"] = Arr(0, 1, 0), ["UseWorldSpace"] = true },
                });
            }
            objects.Add(Obj(id, p.Name, rootId, "Environment", section.ToAnchor(p.Center), section.ToAnchor(p.Rotation), p.Size, components));
        }

        for (int i = 0; i < section.Tips.Count; i++)
        {
            Tip t = section.Tips[i];
            var components = new JsonArray
            {
                new JsonObject
                {
                    ["type"] = "Tarvo.Core.Physics.BoxCollider",
                    ["fields"] = new JsonObject { ["IsTrigger"] = true, ["Center"] = Arr(0, 0, 0), ["Size"] = Arr(1, 1, 1) },
                },
                new JsonObject
                {
                    ["type"] = "Tarvo.Game.Flow.MoveTip",
                    ["fields"] = new JsonObject
                    {
                        ["Tip"] = t.Id, ["Text"] = t.Text, ["DoneAt"] = Vector(section.ToAnchor(t.Done - t.Center)), ["DoneRadius"] = 0.8f, ["PlayerTag"] = "Player",
                    },
                },
            };
            string name = $"Tip {t.Id}";
            objects.Add(Obj(Id(ids, name), name, rootId, "Trigger", section.ToAnchor(t.Center), Quat.Identity, t.Size, components));
        }

        string routeId = Id(ids, "Route");
        objects.Add(Obj(routeId, "Route", rootId, null, Vec3.Zero, Quat.Identity, Vec3.One, new JsonArray()));
        for (int i = 0; i < section.Waypoints.Count; i++)
        {
            Waypoint w = section.Waypoints[i];
            if (i >= OrderStride) throw new InvalidOperationException($"{section.Name}: more than {OrderStride} waypoints.");
            int order = (section.Index + 1) * OrderStride + i;
            JsonNode? prop = null;
            float yaw = 0f;
            if (w.PropName is not null)
            {
                prop = new JsonObject { ["transform"] = propIds[w.PropName] };
                yaw = section.Turned ? w.AlignedYaw + 180f : w.AlignedYaw;
                yaw = ((yaw % 180f) + 180f) % 180f;
            }
            var fields = new JsonObject
            {
                ["Order"] = order,
                ["Move"] = w.Move.ToString(),
                ["Radius"] = 0.4f,
                ["Prop"] = prop,
                ["AlignedYaw"] = yaw,
                ["YawTolerance"] = 8f,
            };
            var components = new JsonArray { new JsonObject { ["type"] = "Tarvo.Tower.RouteWaypoint", ["fields"] = fields } };
            objects.Add(Obj(Id(ids, $"waypoint {order}"), $"Waypoint {order} {w.Move}", routeId, null, section.ToAnchor(w.Position), Quat.Identity, Vec3.One, components));
        }
        return new JsonObject { ["objects"] = objects };
    }

    private static JsonObject Obj(string id, string name, string? parent, string? layer, Vec3 position, Quat rotation, Vec3 scale, JsonArray components)
    {
        var o = new JsonObject { ["id"] = id, ["name"] = name };
        if (layer is not null) o["layer"] = layer;
        if (parent is not null) o["parent"] = parent;
        o["position"] = Arr(position.X, position.Y, position.Z);
        if (rotation != Quat.Identity) o["rotation"] = Arr(rotation.X, rotation.Y, rotation.Z, rotation.W);
        if (scale != Vec3.One) o["scale"] = Arr(scale.X, scale.Y, scale.Z);
        o["components"] = components;
        return o;
    }

    private static JsonArray Vector(Vec3 v) => Arr(v.X, v.Y, v.Z);

    private static JsonArray Arr(params float[] values)
    {
        var a = new JsonArray();
        foreach (float v in values) a.Add(MathF.Round(v, 4) + 0f);
        return a;
    }

    /// <summary>"Climb Block 3" becomes climb-block-3, unique within the file.</summary>
    public static string Id(HashSet<string> taken, string name)
    {
        var sb = new StringBuilder();
        foreach (char c in name.ToLowerInvariant())
            sb.Append(char.IsLetterOrDigit(c) ? c : '-');
        string id = sb.ToString().Trim('-');
        string unique = id;
        for (int n = 2; !taken.Add(unique); n++) unique = id + "-" + n.ToString(CultureInfo.InvariantCulture);
        return unique;
    }
}
