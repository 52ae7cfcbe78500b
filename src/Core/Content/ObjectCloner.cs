using System.Text.Json;
using Tarvo.Core.Content.Serialization;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Content;

/// <summary>
/// Spawns copies of objects and templates: the subtree's designer data is written out and read back
/// as new suspended objects, which are committed in one piece. References inside the subtree point
/// at the copy; references outside it keep pointing at the same objects.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(GameEngine engine, SceneObject original, SceneTransform? parent)
    {
        if (!EngineObject.IsLive(original)) throw new ArgumentException("Cannot spawn an empty or destroyed template.", nameof(original));
        if (parent is not null && parent.Object.IsDestroyed) throw new ArgumentException("Cannot spawn under a destroyed parent.", nameof(parent));
        List<SceneObject> subtree = SceneWriter.Flatten([original]);
        var map = new CloneMap(subtree);
        byte[] data;
        try { data = SceneWriter.Write(subtree, map); }
        catch (ContentPathError e) { throw new ContentException(original.Name, null, e.Path, e.Detail); }
        using JsonDocument doc = JsonDocument.Parse(data);
        Scene scene = parent?.Object.Scene ?? engine.ActiveScene;
        List<SceneObject> built = SceneReader.Build(engine, doc.RootElement, original.Name, scene, parent, null, map);
        // The copy is a new object: it must not inherit its template's id, or a save would write the id twice.
        foreach (SceneObject o in built) ObjectIds.Clear(o);
        engine.CommitSuspended(built);
        return built[0];
    }
}
