using System.Text.Json;
using Tarvo.Core.Content.Serialization;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Content;

/// <summary>Reads and writes scene and template files.</summary>
public static class SceneFile
{
    internal const int MaxDepth = 128;

    // A repeated key would silently let the last one win (and change an id on the next save).
    internal static readonly JsonDocumentOptions StrictOptions = new() { MaxDepth = MaxDepth, AllowDuplicateProperties = false };

    /// <summary>
    /// Parses a file's text (a UTF-8 byte order mark is skipped); malformed JSON, a repeated key or
    /// a byte that is not UTF-8 is a ContentException naming the file, line and position.
    /// </summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> bytes, string label)
    {
        if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        Utf8Text.Check(bytes.Span, label);
        try { return JsonDocument.Parse(bytes, StrictOptions); }
        catch (JsonException e) { throw Malformed(e, label); }
    }

    /// <summary>A parse fault as one line naming the file, and the line and position where known.</summary>
    internal static ContentException Malformed(JsonException e, string label)
    {
        string where = e.LineNumber is long line ? $"line {line + 1}, position {e.BytePositionInLine + 1}" : "";
        return new ContentException(label, null, null, $"malformed JSON{(where.Length > 0 ? " at " + where : "")}: {FirstLine(e.Message)}");
    }

    /// <summary>
    /// Builds a parsed document into <paramref name="scene"/> (or under <paramref name="parent"/>) as
    /// suspended objects, parents first. The caller commits them with <see cref="GameEngine.CommitSuspended"/>
    /// or throws them away with <see cref="GameEngine.DiscardSuspended"/>; on a fault nothing is left behind.
    /// </summary>
    public static IReadOnlyList<SceneObject> BuildSuspended(GameEngine engine, JsonElement document, string label, Scene scene,
        SceneTransform? parent = null, AssetStore? assets = null, bool singleRoot = false)
    {
        Func<string, Type, DataAsset?>? resolve = assets is null ? null : assets.Load;
        return SceneReader.Build(engine, document, label, scene, parent, resolve, null, singleRoot);
    }

    /// <summary>As <see cref="BuildSuspended(GameEngine, JsonElement, string, Scene, SceneTransform?, AssetStore?, bool)"/>, for a file's bytes as they stand.</summary>
    public static IReadOnlyList<SceneObject> BuildSuspended(GameEngine engine, ReadOnlyMemory<byte> bytes, string label, Scene scene,
        SceneTransform? parent = null, AssetStore? assets = null, bool singleRoot = false)
    {
        Func<string, Type, DataAsset?>? resolve = assets is null ? null : assets.Load;
        return SceneReader.Build(engine, bytes, label, scene, parent, resolve, null, singleRoot);
    }

    /// <summary>Loads a file into a scene and commits it: creation runs after every object exists and every reference is set.</summary>
    /// <remarks>The bytes are read as they stand, with no document parsed first; faults are worded as <see cref="Parse"/> and <see cref="BuildSuspended"/> word them.</remarks>
    public static IReadOnlyList<SceneObject> Load(GameEngine engine, byte[] bytes, string label, Scene scene, AssetStore? assets = null)
    {
        IReadOnlyList<SceneObject> built = BuildSuspended(engine, bytes, label, scene, null, assets);
        engine.CommitSuspended(built);
        return built;
    }

    /// <summary>The objects of a scene in the file format: ids kept from loading, stable order and formatting.</summary>
    public static byte[] Serialize(Scene scene, string label = "") => Serialize(scene.RootObjects, label);

    /// <summary>The given roots and their subtrees in the file format.</summary>
    public static byte[] Serialize(IEnumerable<SceneObject> roots, string label = "")
    {
        List<SceneObject> all = SceneWriter.Flatten(roots);
        try { return SceneWriter.Write(all, new FileNames(all)); }
        catch (ContentPathError e) { throw new ContentException(label, null, e.Path, e.Detail); }
    }

    /// <summary>The id the object was loaded with, or was given to be saved with; null for one made at run time.</summary>
    public static string? IdOf(SceneObject obj) => ObjectIds.Get(obj);

    /// <summary>The id the object is saved with (a tool building content in code names its objects as a designer would).</summary>
    public static void SetId(SceneObject obj, string id)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        ObjectIds.Set(obj, id);
    }

    /// <summary>Writes through <see cref="Storage.AtomicFile.Write"/>, so a failed save leaves the old file whole.</summary>
    public static void WriteAtomically(string path, byte[] bytes) => Storage.AtomicFile.Write(path, bytes);

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return (i < 0 ? s : s[..i]).TrimEnd('\r');
    }
}
