/*
 * Builds a flat list of world matrices and colours from JSON object files. Load reads the scene
 * first, because the matrices it yields by object id supply the root for each section read after
 * it. Read indexes one file's objects, has Place resolve them all, then adds a Block for each
 * renderer that counts as a box. Both passes share the id-to-matrix dictionary, which Place fills
 * as it recurses up the parents.
 */
using System.Numerics;
using System.Text.Json;
using Raylib_cs;

namespace Tarvo.RaylibBaseline;

/// <summary>
/// The boxes of a scene file and of the section templates placed at its first streaming anchors, with
/// their placements worked out through the parent chain: what the game draws at the tower's start.
/// </summary>
internal static class SceneBlocks
{
    private const string RendererType = "Tarvo.Core.Rendering.MeshRenderer";

    /// <summary>
    /// With sections at 0 only the scene's own blocks come back; otherwise numbering starts at 1,
    /// so section 3 pairs "anchor-03" with Section03.json.
    /// </summary>
    public static List<Block> Load(string contentRoot, string scene, int sections)
    {
        var blocks = new List<Block>();
        Read(Path.Combine(contentRoot, scene), Matrix4x4.Identity, blocks, out Dictionary<string, Matrix4x4> placed);
        for (int s = 1; s <= sections; s++)
        {
            string id = $"anchor-{s:00}";
            // A section whose anchor id is absent from the scene is still read, placed at the
            // origin.
            Matrix4x4 anchor = placed.TryGetValue(id, out Matrix4x4 m) ? m : Matrix4x4.Identity;
            Read(Path.Combine(contentRoot, "resources", "Tower", $"Section{s:00}.json"), anchor, blocks, out _);
        }
        return blocks;
    }

    private static void Read(string path, Matrix4x4 root, List<Block> blocks, out Dictionary<string, Matrix4x4> world)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var objects = new Dictionary<string, JsonElement>();
        // Keyed by id so that a parent can be looked up wherever it stands in the file; a repeated
        // id keeps the last object.
        foreach (JsonElement o in doc.RootElement.GetProperty("objects").EnumerateArray()) objects[o.GetProperty("id").GetString()!] = o.Clone();
        world = new Dictionary<string, Matrix4x4>();
        foreach (string id in objects.Keys) Place(id, objects, world, root);
        foreach ((string id, JsonElement o) in objects)
        {
            if (!o.TryGetProperty("components", out JsonElement components)) continue;
            foreach (JsonElement c in components.EnumerateArray())
            {
                if (c.GetProperty("type").GetString() != RendererType) continue;
                JsonElement fields = c.GetProperty("fields");
                // A renderer without a Kind counts as a box; only a different, explicit Kind is
                // skipped.
                if (fields.TryGetProperty("Kind", out JsonElement kind) && kind.GetString() != "Box") continue;
                Vector4 color = fields.TryGetProperty("Color", out JsonElement rgba) ? new Vector4(F(rgba, 0), F(rgba, 1), F(rgba, 2), F(rgba, 3)) : Vector4.One;
                blocks.Add(new Block(world[id], color));
            }
        }
    }

    private static Matrix4x4 Place(string id, Dictionary<string, JsonElement> objects, Dictionary<string, Matrix4x4> world, Matrix4x4 root)
    {
        // Reuses a matrix already worked out, so a parent shared by many children is computed
        // once.
        if (world.TryGetValue(id, out Matrix4x4 known)) return known;
        JsonElement o = objects[id];
        Vector3 position = o.TryGetProperty("position", out JsonElement p) ? new Vector3(F(p, 0), F(p, 1), F(p, 2)) : Vector3.Zero;
        Quaternion rotation = o.TryGetProperty("rotation", out JsonElement r) ? new Quaternion(F(r, 0), F(r, 1), F(r, 2), F(r, 3)) : Quaternion.Identity;
        Vector3 scale = o.TryGetProperty("scale", out JsonElement s) ? new Vector3(F(s, 0), F(s, 1), F(s, 2)) : Vector3.One;
        // raylib's order: scale, then rotate, then move; then the parent's placement.
        Matrix4x4 local = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Raymath.MatrixScale(scale.X, scale.Y, scale.Z), Raymath.QuaternionToMatrix(rotation)),
            Raymath.MatrixTranslate(position.X, position.Y, position.Z));
        // A parent that is missing, null or not in this file leaves the object directly under
        // root.
        Matrix4x4 parent = o.TryGetProperty("parent", out JsonElement pid) && pid.GetString() is { } parentId && objects.ContainsKey(parentId)
            ? Place(parentId, objects, world, root)
            : root;
        // A child at x = 1 under an unrotated, top-level parent at x = 10 with scale 2 lands at 1
        // * 2 + 10 = 12 when root is identity.
        return world[id] = Raymath.MatrixMultiply(local, parent);
    }

    private static float F(JsonElement array, int i) => array[i].GetSingle();
}
