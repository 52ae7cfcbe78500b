using Tarvo.Core.Engine;

namespace Tarvo.Core.Content.Serialization;

/// <summary>How a reader turns stored references back into objects.</summary>
internal interface IContentReferences
{
    /// <summary>The object with that id, or null when there is none.</summary>
    SceneObject? ResolveObject(string id);

    /// <summary>As <see cref="ResolveObject(string)"/>, for an id still in the document (a JSON string); a reader may match it without making a string.</summary>
    SceneObject? ResolveObject(System.Text.Json.JsonElement id) => ResolveObject(id.GetString()!);

    /// <summary>The asset stored under that key, of the given type; throws <see cref="ContentPathError"/> otherwise.</summary>
    DataAsset? ResolveAsset(string key, Type type);
}
