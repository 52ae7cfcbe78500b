using Tarvo.Core.Engine;

namespace Tarvo.Core.Content.Serialization;

/// <summary>For values that cannot hold references (an object's own placement).</summary>
internal sealed class NoReferences : IContentReferences
{
    public static readonly NoReferences Instance = new();

    public SceneObject? ResolveObject(string id) => null;

    public DataAsset? ResolveAsset(string key, Type type) => throw new ContentPathError("assets cannot be referenced here");
}
