/*
 * Reads and writes build.json, whose array order gives each scene its build index. Read passes the
 * file through ContentPaths, ContentRoot and SceneFile, then checks its shape by hand and reports
 * a bad entry with its JSON path. Write puts each entry through the same path check and builds the
 * JSON in memory before the file is replaced. Both check only where an entry points, so a listed
 * scene need not exist yet.
 */
using System.Text.Json;

namespace Tarvo.Core.Content;

/// <summary>The scene build list (content/build.json): scene files in order; a scene's index is its build index.</summary>
public sealed class BuildList
{
    public const string FileName = "build.json";

    private BuildList(string[] scenes) { Scenes = scenes; }

    public IReadOnlyList<string> Scenes { get; }

    public static BuildList Empty { get; } = new([]);

    /// <summary>Reads the list; every entry must be a scene file inside the content folder.</summary>
    public static BuildList Read(string contentFolder)
    {
        string full = ContentPaths.Resolve(contentFolder, FileName);
        // A missing build.json means no scenes, whereas an empty or malformed one throws.
        if (!File.Exists(full)) return Empty;
        byte[] bytes = ContentRoot.ReadFile(full, FileName);
        using JsonDocument doc = SceneFile.Parse(bytes, FileName);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scenes", out JsonElement scenes) || scenes.ValueKind != JsonValueKind.Array)
            throw new ContentException(FileName, null, "$", "expected { \"scenes\": [\"scenes/name.json\", ...] }");
        foreach (JsonProperty p in root.EnumerateObject())
            if (p.Name != "scenes") throw new ContentException(FileName, null, "$." + p.Name, $"unknown key '{p.Name}'");
        var list = new List<string>();
        int i = 0;
        foreach (JsonElement s in scenes.EnumerateArray())
        {
            string path = $"$.scenes[{i}]";
            if (s.ValueKind != JsonValueKind.String) throw new ContentException(FileName, null, path, "expected a scene path");
            string scene = s.GetString()!;
            // Called only for its checks: the list keeps the entry as written. The rethrow adds
            // the position, so a bad second entry is reported at $.scenes[1].
            try { ContentPaths.Resolve(contentFolder, scene); }
            catch (ContentException e) { throw new ContentException(FileName, null, path, e.Message); }
            list.Add(scene);
            i++;
        }
        return new BuildList([.. list]);
    }

    /// <summary>Writes the list with stable formatting.</summary>
    public static void Write(string contentFolder, IEnumerable<string> scenes)
    {
        string full = ContentPaths.Resolve(contentFolder, FileName);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes it, so this block must close before WrittenSpan is read
        // below.
        using (var w = new Utf8JsonWriter(buffer, Serialization.SceneWriter.Options))
        {
            w.WriteStartObject();
            w.WritePropertyName("scenes");
            w.WriteStartArray();
            foreach (string s in scenes)
            {
                // Throws on a bad entry while the output is still only in the buffer, leaving the
                // existing file untouched.
                ContentPaths.Resolve(contentFolder, s);
                w.WriteStringValue(s);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Storage.AtomicFile.Write(full, [.. buffer.WrittenSpan, (byte)'\n']);
    }
}
