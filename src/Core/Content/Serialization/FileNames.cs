using Tarvo.Core.Engine;

namespace Tarvo.Core.Content.Serialization;

/// <summary>
/// Ids for saving objects to a file: the id each object was loaded with, or a new one made from its
/// name. References must stay inside the saved objects, and assets must have a file.
/// </summary>
internal sealed class FileNames : IContentNames
{
    private readonly Dictionary<SceneObject, string> _ids = new(ReferenceEqualityComparer.Instance);

    public FileNames(IReadOnlyList<SceneObject> objects)
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        var pending = new List<SceneObject>();
        foreach (SceneObject o in objects)
        {
            string? id = ObjectIds.Get(o);
            if (id is not null && used.Add(id)) _ids[o] = id;
            else pending.Add(o);
        }
        foreach (SceneObject o in pending)
        {
            string baseId = SceneWriter.Slug(o.Name), id = baseId;
            for (int n = 2; !used.Add(id); n++) id = baseId + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _ids[o] = id;
            ObjectIds.Set(o, id);
        }
    }

    public string IdOf(SceneObject obj) =>
        _ids.TryGetValue(obj, out string? id) ? id : throw new ContentPathError($"refers to '{obj.Name}', which is not part of what is being saved");

    public string AssetKeyOf(DataAsset asset) =>
        asset.AssetPath ?? throw new ContentPathError($"asset '{asset.Name}' was made at run time and has no file; save it first");
}
