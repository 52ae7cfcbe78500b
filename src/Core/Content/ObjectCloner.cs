using Tarvo.Core.Content.Serialization;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Content;

/// <summary>
/// Spawns copies of objects and templates: the subtree is copied in memory as new suspended
/// objects, which are committed in one piece. References inside the subtree point
/// at the copy; references outside it keep pointing at the same objects.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(GameEngine engine, SceneObject original, SceneTransform? parent)
    {
        if (!EngineObject.IsLive(original)) throw new ArgumentException("Cannot spawn an empty or destroyed template.", nameof(original));
        if (parent is not null && parent.Object.IsDestroyed) throw new ArgumentException("Cannot spawn under a destroyed parent.", nameof(parent));
        Scene scene = parent?.Object.Scene ?? engine.ActiveScene;
        // Copied in memory: a spawn writes and parses no text.
        ObjectCopier copier = ObjectCopier.Rent();
        try
        {
            List<SceneObject> built = copier.Copy(engine, original, scene, parent);
            engine.CommitSuspended(built);
            return built[0];
        }
        finally { copier.Return(); }
    }
}
