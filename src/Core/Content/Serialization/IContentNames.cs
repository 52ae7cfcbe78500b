using Tarvo.Core.Engine;

namespace Tarvo.Core.Content.Serialization;

/// <summary>How a writer names referenced objects and assets.</summary>
internal interface IContentNames
{
    /// <summary>The id to store for an object; throws <see cref="ContentPathError"/> when it cannot be stored.</summary>
    string IdOf(SceneObject obj);

    /// <summary>The key to store for an asset; throws <see cref="ContentPathError"/> when it cannot be stored.</summary>
    string AssetKeyOf(DataAsset asset);
}
