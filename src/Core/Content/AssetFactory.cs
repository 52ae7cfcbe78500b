using System.Reflection;
using System.Text.Json;
using Tarvo.Core.Content.Serialization;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Content;

/// <summary>Creates data assets at run time: new ones with their defaults, or independent copies of others.</summary>
public static class AssetFactory
{
    public static T Create<T>() where T : DataAsset => (T)Create(typeof(T));

    public static DataAsset Create(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete data asset type.", nameof(type));
        try
        {
            var asset = (DataAsset)ComponentFactory.New(type);
            asset.Name = type.Name;
            return asset;
        }
        catch (ContentPathError e)
        {
            throw new ArgumentException(e.Detail, nameof(type));
        }
    }

    /// <summary>
    /// A new asset with a deep copy of every designer value of <paramref name="original"/>; nested
    /// records, arrays and curves are copied, references to other assets are shared. The copy has no file.
    /// </summary>
    public static T Clone<T>(T original) where T : DataAsset
    {
        ArgumentNullException.ThrowIfNull(original);
        var shared = new SharedAssets();
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer))
        {
            try { ValueWriter.WriteMembers(w, original, shared); }
            catch (ContentPathError e) { throw new ContentException(null, original.Name, e.Path, e.Detail); }
        }
        var copy = (T)Create(original.GetType());
        copy.Name = original.Name;
        using JsonDocument doc = JsonDocument.Parse(buffer.WrittenMemory);
        try { ValueReader.ReadMembers(doc.RootElement, copy, shared); }
        catch (ContentPathError e) { throw new ContentException(null, original.Name, e.Path, e.Detail); }
        return copy;
    }

    /// <summary>Stands referenced assets in by index so the copy shares them.</summary>
    private sealed class SharedAssets : IContentNames, IContentReferences
    {
        private readonly List<DataAsset> _assets = [];

        public string IdOf(SceneObject obj) => throw new ContentPathError("a data asset cannot refer to scene objects");

        public string AssetKeyOf(DataAsset asset)
        {
            _assets.Add(asset);
            return (_assets.Count - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        public SceneObject? ResolveObject(string id) => null;

        public DataAsset? ResolveAsset(string key, Type type) => _assets[int.Parse(key, System.Globalization.CultureInfo.InvariantCulture)];
    }
}
