using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvo.Game.Tests.Support;

/// <summary>
/// A content folder with a tower of two short sections made from the shipped tower scene: the start
/// platform, a ramp up to the second section's landing, a second ramp and the golden finish platform,
/// all in one straight line ahead of the player, so holding W walks the whole run. The scene keeps
/// every component of the real tower (timer, splits, finish panel, HUD, streaming); only its
/// sections, their heights and the finish line move. Written into a temporary folder and removed
/// with it.
/// </summary>
internal sealed class ShortTower : IDisposable
{
    /// <summary>Height of each section, metres: the landing's top is at this plus the floor's half metre.</summary>
    public const float SectionHeight = 3f;

    /// <summary>Where the finish line stands (the middle of the finish platform, just above it).</summary>
    public static readonly (float X, float Y, float Z) FinishAt = (8f, 2 * SectionHeight + 0.5f + 0.65f, -23f);

    private const float Lane = 8f, LaneWidth = 4f, FloorTop = 0.5f;
    private static readonly float[] Stone = [0.55f, 0.56f, 0.6f, 1f], White = [0.92f, 0.92f, 0.95f, 1f], Gold = [1f, 0.84f, 0.25f, 1f];

    public ShortTower()
    {
        Root = Directory.CreateTempSubdirectory("tarvo-short-tower-").FullName;
        Content = Path.Combine(Root, "content");
        CopyFolder(Path.Combine(GameProcess.ContentRoot, "assets"), Path.Combine(Content, "assets"));
        Directory.CreateDirectory(Path.Combine(Content, "scenes"));
        File.WriteAllText(Path.Combine(Content, "build.json"), """{ "scenes": [ "scenes/tower.json" ] }""");
        File.WriteAllText(Path.Combine(Content, "scenes", "tower.json"), Scene().ToJsonString(Indented));
        Directory.CreateDirectory(Path.Combine(Content, "resources", "Tower"));
        File.WriteAllText(Path.Combine(Content, "resources", "Tower", "Section01.json"), Template("section01", StartSection()).ToJsonString(Indented));
        File.WriteAllText(Path.Combine(Content, "resources", "Tower", "Section02.json"), Template("section02", FinishSection()).ToJsonString(Indented));
    }

    /// <summary>The temporary folder: the content and whatever else a test keeps there (data folders, scripts).</summary>
    public string Root { get; }

    public string Content { get; }

    public string PathOf(string name) => Path.Combine(Root, name);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>The shipped tower scene cut to two sections, its walls removed, the finish line over the short tower's top.</summary>
    private static JsonObject Scene()
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(GameProcess.ContentRoot, "scenes", "tower.json")))!.AsObject();
        JsonArray objects = scene["objects"]!.AsArray();
        var keep = new JsonArray();
        foreach (JsonNode? o in objects.ToArray())
        {
            string id = (string)o!["id"]!;
            string? parent = (string?)o["parent"];
            bool laterSection = id.StartsWith("anchor-", StringComparison.Ordinal) && id is not "anchor-01" and not "anchor-02";
            if (laterSection || id == "towerbounds" || parent == "towerbounds") continue;
            objects.Remove(o);
            keep.Add(o);
        }
        scene["objects"] = keep;

        Object(keep, "anchor-02")["position"] = Vec(0f, SectionHeight, 0f);
        Object(keep, "finishtrigger")["position"] = Vec(FinishAt.X, FinishAt.Y, FinishAt.Z);
        JsonObject streaming = Fields(keep, "streaming", "Tarvo.Loading.EnvironmentLoadingManager");
        JsonArray sections = streaming["Sections"]!.AsArray();
        while (sections.Count > 2) sections.RemoveAt(sections.Count - 1);
        sections[0]!["HeightBounds"] = Vec2(-1f, SectionHeight + 1f);
        sections[1]!["HeightBounds"] = Vec2(SectionHeight - 1f, 2 * SectionHeight + 1f);
        JsonObject splits = Fields(keep, "splits", "Tarvo.Game.Flow.RunSplits");
        splits["Sections"] = 2;
        splits["SectionHeight"] = SectionHeight;
        return scene;
    }

    /// <summary>The start's section: the shipped start platform on a wide floor, then a ramp up to the next section's landing.</summary>
    private static IEnumerable<JsonObject> StartSection()
    {
        yield return Box("floor", "Floor", (0f, 0.25f, -8f), (24f, 0.5f, 44f), Stone);
        yield return Box("start-platform", "Start Platform", (Lane, 0.625f, 0.8f), (4f, 0.25f, 4f), White);
        yield return Ramp("ramp-1", "Ramp 1", fromZ: -4f, fromY: FloorTop, toZ: -10f, toY: SectionHeight + FloorTop);
    }

    /// <summary>The second section, placed a section higher: its landing (its floor), a second ramp and the finish platform.</summary>
    private static IEnumerable<JsonObject> FinishSection()
    {
        yield return Box("landing", "Landing", (Lane, 0.25f, -11.5f), (LaneWidth, 0.5f, 3f), Stone);
        yield return Ramp("ramp-2", "Ramp 2", fromZ: -13f, fromY: FloorTop, toZ: -19f, toY: SectionHeight + FloorTop);
        yield return Box("finish-platform", "Finish Platform", (Lane, SectionHeight + FloorTop - 0.3f, -23f), (6f, 0.6f, 8f), Gold);
    }

    /// <summary>A walkable slab along the lane whose top runs from (fromZ, fromY) to (toZ, toY), a little longer to meet what is on either end.</summary>
    private static JsonObject Ramp(string id, string name, float fromZ, float fromY, float toZ, float toY)
    {
        const float thickness = 0.4f;
        float dz = toZ - fromZ, dy = toY - fromY;
        float length = MathF.Sqrt(dz * dz + dy * dy);
        // Tilted about x: a ramp rising toward -z turns its far end up.
        float angle = MathF.Atan2(dy, -dz);
        // The top's middle, then half the slab's thickness down along the slab's normal.
        float midZ = (fromZ + toZ) * 0.5f, midY = (fromY + toY) * 0.5f;
        float normalY = MathF.Cos(angle), normalZ = MathF.Sin(angle);
        JsonObject ramp = Box(id, name, (Lane, midY - normalY * thickness * 0.5f, midZ - normalZ * thickness * 0.5f), (LaneWidth, thickness, length + 0.3f), Stone);
        ramp["rotation"] = new JsonArray(MathF.Sin(angle * 0.5f), 0f, 0f, MathF.Cos(angle * 0.5f));
        return ramp;
    }

    private static JsonObject Box(string id, string name, (float X, float Y, float Z) at, (float X, float Y, float Z) size, float[] colour) => new()
    {
        ["id"] = id,
        ["name"] = name,
        ["layer"] = "Environment",
        ["position"] = Vec(at.X, at.Y, at.Z),
        ["scale"] = Vec(size.X, size.Y, size.Z),
        ["components"] = new JsonArray(
            new JsonObject
            {
                ["type"] = "Tarvo.Core.Rendering.MeshRenderer",
                ["fields"] = new JsonObject { ["Kind"] = "Box", ["Color"] = new JsonArray([.. colour.Select(c => (JsonNode)c)]), ["CastShadows"] = true, ["ReceiveShadows"] = true },
            },
            new JsonObject
            {
                ["type"] = "Tarvo.Core.Physics.BoxCollider",
                ["fields"] = new JsonObject { ["IsTrigger"] = false, ["Center"] = Vec(0f, 0f, 0f), ["Size"] = Vec(1f, 1f, 1f) },
            }),
    };

    private static JsonObject Template(string rootId, IEnumerable<JsonObject> pieces)
    {
        var objects = new JsonArray { new JsonObject { ["id"] = rootId, ["name"] = "Short " + rootId, ["layer"] = "Environment", ["components"] = new JsonArray() } };
        foreach (JsonObject piece in pieces)
        {
            piece["parent"] = rootId;
            objects.Add(piece);
        }
        return new JsonObject { ["objects"] = objects };
    }

    private static JsonObject Object(JsonArray objects, string id) =>
        objects.Select(o => o!.AsObject()).FirstOrDefault(o => (string?)o["id"] == id) ?? throw new InvalidOperationException($"The tower scene has no object '{id}'.");

    private static JsonObject Fields(JsonArray objects, string id, string type) =>
        Object(objects, id)["components"]!.AsArray().Select(c => c!.AsObject()).First(c => (string?)c["type"] == type)["fields"]!.AsObject();

    private static JsonArray Vec(float x, float y, float z) => new(x, y, z);

    private static JsonArray Vec2(float x, float y) => new(x, y);

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    /// <summary>A key script: one step a line, times in seconds from the first frame.</summary>
    public static string Script(params (double At, string Step)[] steps) =>
        string.Join('\n', steps.Select(s => s.At.ToString("0.###", CultureInfo.InvariantCulture) + " " + s.Step)) + "\n";
}
