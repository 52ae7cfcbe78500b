using Tarvo.Core.Engine;

namespace Tarvo.Core.Content.Serialization;

/// <summary>The id each loaded object had in its file, so saving writes the same ids back.</summary>
internal static class ObjectIds
{
    public static string? Get(SceneObject obj) => obj.ContentId;

    public static void Set(SceneObject obj, string id) => obj.ContentId = id;

    public static void Clear(SceneObject obj) => obj.ContentId = null;
}
