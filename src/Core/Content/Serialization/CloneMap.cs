/*
 * Gives objects and assets short text names while a subtree is copied, and turns the outside ones
 * back into the same instances. The constructor numbers the inside objects by list position. IdOf
 * and AssetKeyOf fill the lists of outside objects and assets as they are called, and the Resolve
 * methods index into those lists, so a name only has meaning to the instance that issued it.
 */
using Tarvo.Core.Engine;

namespace Tarvo.Core.Content.Serialization;

/// <summary>
/// Names for copying objects in memory: objects inside the copied subtree get fresh ids, references
/// to anything outside it (other objects, assets) stand in by index and come back as the same instances.
/// </summary>
internal sealed class CloneMap : IContentNames, IContentReferences
{
    /// <summary>
    /// Keeps outside ids apart from inside ones: both kinds count from 0, so without it the first
    /// of each would collide.
    /// </summary>
    private const string ExternalPrefix = "\u0001";
    private readonly Dictionary<SceneObject, string> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _externals = [];
    private readonly Dictionary<SceneObject, int> _externalIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<DataAsset> _assets = [];

    public CloneMap(IReadOnlyList<SceneObject> inside)
    {
        for (int i = 0; i < inside.Count; i++) _ids[inside[i]] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public string IdOf(SceneObject obj)
    {
        if (_ids.TryGetValue(obj, out string? id)) return id;
        if (!_externalIndex.TryGetValue(obj, out int index))
        {
            index = _externals.Count;
            _externals.Add(obj);
            _externalIndex[obj] = index;
        }
        return ExternalPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public string AssetKeyOf(DataAsset asset)
    {
        _assets.Add(asset);
        return (_assets.Count - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Inside ids carry no prefix and give null here, as does an index past the end of the list.
    /// </summary>
    public SceneObject? ResolveObject(string id) =>
        id.StartsWith(ExternalPrefix, StringComparison.Ordinal) && int.TryParse(id.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture, out int i) && i < _externals.Count
            ? _externals[i]
            : null;

    public DataAsset? ResolveAsset(string key, Type type) => _assets[int.Parse(key, System.Globalization.CultureInfo.InvariantCulture)];
}
