using System.Globalization;
using System.Text.Json.Nodes;

namespace Tarvo.Tools.TowerBuilder;

/// <summary>
/// Builds the preview scene from the template files as they are on disk (so hand edits show up):
/// every section placed statically under an anchor at its band's foot, with the playground's player,
/// camera and lights, the player on the start platform.
/// </summary>
public static class PreviewComposer
{
    private static readonly string[] Borrowed = ["camera", "sun", "environment", "player", "player-body"];

    /// <summary>The preview of the templates under <paramref name="templateRoot"/> (by default the content folder itself).</summary>
    public static JsonObject Compose(string contentRoot, int sectionCount, string? templateRoot = null)
    {
        var objects = new JsonArray();
        JsonArray playground = (JsonArray)JsonNode.Parse(File.ReadAllText(Path.Combine(contentRoot, "scenes", "playground.json")))!["objects"]!;
        foreach (JsonNode? node in playground)
        {
            var o = (JsonObject)node!;
            string id = (string)o["id"]!;
            if (Array.IndexOf(Borrowed, id) < 0) continue;
            var copy = (JsonObject)o.DeepClone();
            if (id == "player")
            {
                copy["position"] = new JsonArray(8f, 0.8f, 1.2f);
                copy["rotation"] = new JsonArray(0f, 1f, 0f, 0f);
                // The preview has no HUD: its R resets the player at once, not through the playground's Reset button.
                foreach (JsonNode? c in (JsonArray)copy["components"]!)
                    if ((string?)c!["type"] == "Tarvo.Game.Scenes.ResetToStartKey" && c["fields"] is JsonObject fields) fields.Remove("Button");
            }
            if (id == "camera")
            {
                copy["position"] = new JsonArray(8f, 4f, 6f);
                copy["rotation"] = new JsonArray(0f, 0.9902681f, -0.13917312f, 0f);
            }
            if (id == "environment")
            {
                Fog(copy);
                Scenery(copy);
            }
            objects.Add(copy);
        }

        for (int i = 0; i < sectionCount; i++)
        {
            string name = $"Section{i + 1:00}";
            string anchor = "anchor-" + (i + 1).ToString("00", CultureInfo.InvariantCulture);
            objects.Add(new JsonObject
            {
                ["id"] = anchor,
                ["name"] = $"Section {i + 1:00}",
                ["position"] = new JsonArray(0f, i * Section.BandHeight, 0f),
                ["components"] = new JsonArray(),
            });
            string prefix = $"s{i + 1:00}-";
            var template = (JsonArray)JsonNode.Parse(File.ReadAllText(Path.Combine(templateRoot ?? contentRoot, "resources", "Tower", name + ".json")))!["objects"]!;
            foreach (JsonNode? node in template)
            {
                var o = (JsonObject)node!.DeepClone();
                o["id"] = prefix + (string)o["id"]!;
                if (o["parent"] is JsonNode p) o["parent"] = prefix + (string)p!;
                else
                {
                    // The root sits on its anchor exactly, as the streamed copy does.
                    o["parent"] = anchor;
                    o.Remove("position");
                    o.Remove("rotation");
                    o.Remove("scale");
                }
                PrefixReferences(o["components"], prefix);
                objects.Add(o);
            }
        }
        return new JsonObject { ["objects"] = objects };
    }

    private static void Fog(JsonObject environment)
    {
        var fields = (JsonObject)environment["components"]![0]!["fields"]!;
        fields["FogStart"] = 40f;
        fields["FogEnd"] = 220f;
    }

    // The tower stands in a world: a ground far below, clouds it rises through, hills on the horizon.
    private static void Scenery(JsonObject environment)
    {
        ((JsonArray)environment["components"]!).Add(new JsonObject
        {
            ["type"] = "Tarvo.Core.Rendering.SceneryBackdrop",
            ["fields"] = new JsonObject { ["GroundHeight"] = -0.6f, ["Seed"] = 7, ["CloudLayer"] = new JsonArray(150f, 185f) },
        });
    }

    private static void PrefixReferences(JsonNode? node, string prefix)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (string key in new[] { "transform", "object" })
                    if (o[key] is JsonValue v && v.TryGetValue(out string? id)) o[key] = prefix + id;
                if (o["component"] is JsonValue c && c.TryGetValue(out string? cid)) o["component"] = prefix + cid;
                foreach (var pair in o.ToList()) PrefixReferences(pair.Value, prefix);
                break;
            case JsonArray a:
                foreach (JsonNode? item in a) PrefixReferences(item, prefix);
                break;
        }
    }
}
