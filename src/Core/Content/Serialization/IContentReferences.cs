using Tarvo.Core.Engine;

namespace Tarvo.Core.Content.Serialization;

/// <summary>How a reader turns stored references back into objects.</summary>
internal interface IContentReferences
{
    /// <summary>The object with that id, or null when there is none.</summary>
    SceneObject? ResolveObject(string id);

    /// <summary>The asset stored under that key, of the given type; throws <see cref="ContentPathError"/> otherwise.</summary>
    DataAsset? ResolveAsset(string key, Type type);
}
