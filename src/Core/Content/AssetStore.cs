using System.Collections.Concurrent;
using System.Text.Json;
using Tarvo.Core.Content.Serialization;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Content;

/// <summary>
/// Data assets of one content root. Each file is read once and shared by everything that refers to
/// its path; loads happen on the main thread when a scene or template refers to the asset.
/// </summary>
public sealed class AssetStore
{
    private readonly string _root;
    private readonly Dictionary<string, DataAsset> _loaded = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte[]> _prefetched = new(StringComparer.Ordinal);
    private readonly List<string> _registeredThisLoad = [];
    private int _loadDepth;

    public AssetStore(string root)
    {
        _root = root;
    }

    public int LoadedCount => _loaded.Count;

    /// <summary>The asset stored at the content-relative <paramref name="path"/>; throws a ContentException for a missing or bad file.</summary>
    public T Load<T>(string path) where T : DataAsset => (T)Load(path, typeof(T));

    public DataAsset Load(string path, Type expected)
    {
        string full = ContentPaths.Resolve(_root, path);
        string key = KeyOf(full);
        if (_loaded.TryGetValue(key, out DataAsset? cached))
        {
            _prefetched.TryRemove(key, out _);
            return expected.IsInstanceOfType(cached) ? cached : throw new ContentException(key, null, null, $"is a {cached.GetType().Name}, not a {expected.Name}");
        }
        if (_prefetched.TryRemove(key, out byte[]? early)) return Read(early, key, expected);
        if (!File.Exists(full) && !Directory.Exists(full)) throw new ContentException(key, null, null, "no asset file here");
        return Read(ContentFile.Read(full, key), key, expected);
    }

    /// <summary>
    /// Worker thread: reads the files of every asset a parsed document refers to (and the assets they
    /// refer to), so that building the document on the main thread does not wait for the disk.
    /// Bad paths and missing files are left for the main thread to report.
    /// </summary>
    /// <returns>The keys this call stored, for <see cref="DropPrefetched"/> when the load ends.</returns>
    internal List<string> Prefetch(JsonElement document, CancellationToken cancellationToken = default)
    {
        var walk = new PrefetchWalk(new HashSet<string>(StringComparer.Ordinal), [], cancellationToken);
        Walk(document, walk, 0);
        return walk.Stored;
    }

    /// <summary>As <see cref="Prefetch(JsonElement, CancellationToken)"/>, for a file's bytes, with no document parsed.</summary>
    internal List<string> Prefetch(ReadOnlyMemory<byte> bytes, CancellationToken cancellationToken = default)
    {
        var walk = new PrefetchWalk(new HashSet<string>(StringComparer.Ordinal), [], cancellationToken);
        Scan(bytes, walk, 0);
        return walk.Stored;
    }

    /// <summary>Forgets the bytes a load read ahead and did not use, so later loads read the file again.</summary>
    internal void DropPrefetched(List<string>? keys)
    {
        if (keys is null) return;
        foreach (string key in keys) _prefetched.TryRemove(key, out _);
    }

    private readonly record struct PrefetchWalk(HashSet<string> Visited, List<string> Stored, CancellationToken Cancel);

    private void Walk(JsonElement e, in PrefetchWalk visited, int depth)
    {
        if (depth > 64 || visited.Cancel.IsCancellationRequested) return;
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty("asset", out JsonElement path) && path.ValueKind == JsonValueKind.String)
                {
                    FetchOne(path.GetString()!, visited, depth);
                    return;
                }
                foreach (JsonProperty p in e.EnumerateObject()) Walk(p.Value, visited, depth + 1);
                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in e.EnumerateArray()) Walk(item, visited, depth + 1);
                break;
        }
    }

    // Every "asset": "path" pair in the file, read token by token. Malformed text ends the scan: the
    // build on the main thread reports it.
    private void Scan(ReadOnlyMemory<byte> bytes, in PrefetchWalk walk, int depth)
    {
        if (depth > 64) return;
        // Most templates name no asset at all; one vectorised search spares them the token walk.
        if (bytes.Span.IndexOf("\"asset\""u8) < 0) return;
        if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        var r = new Utf8JsonReader(bytes.Span, new JsonReaderOptions { MaxDepth = SceneFile.MaxDepth });
        try
        {
            while (r.Read())
            {
                if (r.TokenType != JsonTokenType.PropertyName || !r.ValueTextEquals("asset"u8)) continue;
                if (!r.Read() || r.TokenType != JsonTokenType.String) continue;
                if (walk.Cancel.IsCancellationRequested) return;
                FetchOne(r.GetString()!, walk, depth + r.CurrentDepth);
            }
        }
        catch (JsonException) { }
    }

    private void FetchOne(string path, in PrefetchWalk walk, int depth)
    {
        HashSet<string> visited = walk.Visited;
        string full;
        try { full = ContentPaths.Resolve(_root, path); }
        catch (ContentException) { return; }
        string key = KeyOf(full);
        if (!visited.Add(key) || _prefetched.ContainsKey(key) || !File.Exists(full)) return;
        try
        {
            byte[] bytes = ContentFile.Read(full, key);
            if (!_prefetched.TryAdd(key, bytes)) return;
            walk.Stored.Add(key);
            Scan(bytes, walk, depth + 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ContentException) { }
    }

    /// <summary>Writes the asset to the content-relative path (stable formatting) and remembers the path.</summary>
    public void Save(DataAsset asset, string path)
    {
        ArgumentNullException.ThrowIfNull(asset);
        string full = ContentPaths.Resolve(_root, path);
        string key = KeyOf(full);
        var names = new StoreNames();
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, SceneWriter.Options))
        {
            w.WriteStartObject();
            w.WriteString("type", ContentTypes.NameOf(asset.GetType()));
            w.WritePropertyName("fields");
            try { ValueWriter.WriteMembers(w, asset, names); }
            catch (ContentPathError e) { throw new ContentException(key, null, e.Under("fields").Path, e.Detail); }
            w.WriteEndObject();
        }
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Storage.AtomicFile.Write(full, [.. buffer.WrittenSpan, (byte)'\n']);
        asset.AssetPath = key;
        if (string.IsNullOrEmpty(asset.Name)) asset.Name = Path.GetFileNameWithoutExtension(full);
        _loaded[key] = asset;
    }

    private DataAsset Read(byte[] bytes, string key, Type expected)
    {
        using (JsonDocument doc = SceneFile.Parse(bytes, key))
        {
            JsonElement root = doc.RootElement;
            try
            {
                if (root.ValueKind != JsonValueKind.Object) throw ValueReader.Wrong("an asset object", root);
                JsonElement type = default, fields = default;
                foreach (JsonProperty p in root.EnumerateObject())
                {
                    if (p.Name == "type") type = p.Value;
                    else if (p.Name == "fields") fields = p.Value;
                    else throw new ContentPathError($"unknown key '{p.Name}'").Under(p.Name);
                }
                if (type.ValueKind != JsonValueKind.String) throw ValueReader.Wrong("an asset type name", type).Under("type");
                Type assetType;
                try { assetType = ContentTypes.Find(type.GetString()!, typeof(DataAsset)); }
                catch (ContentException e) { throw new ContentPathError(e.Message).Under("type"); }
                if (!expected.IsAssignableFrom(assetType)) throw new ContentPathError($"is a {assetType.Name}, not a {expected.Name}").Under("type");
                DataAsset asset = AssetFactory.Create(assetType);
                asset.Name = Path.GetFileNameWithoutExtension(key);
                asset.AssetPath = key;
                // Registered before its fields are read, so assets that refer to each other resolve.
                int first = _registeredThisLoad.Count;
                _loaded[key] = asset;
                _registeredThisLoad.Add(key);
                _loadDepth++;
                try
                {
                    if (fields.ValueKind != JsonValueKind.Undefined)
                    {
                        try { ValueReader.ReadMembers(fields, asset, new References(this)); }
                        catch (ContentPathError e) { throw e.Under("fields"); }
                    }
                }
                catch
                {
                    // Assets loaded while this one was read may point at it: they go with it.
                    for (int i = first; i < _registeredThisLoad.Count; i++) _loaded.Remove(_registeredThisLoad[i]);
                    _registeredThisLoad.RemoveRange(first, _registeredThisLoad.Count - first);
                    throw;
                }
                finally
                {
                    if (--_loadDepth == 0) _registeredThisLoad.Clear();
                }
                return asset;
            }
            catch (ContentPathError e) { throw new ContentException(key, null, e.Path, e.Detail); }
            catch (System.Reflection.TargetInvocationException e) { throw new ContentException(key, null, null, e.InnerException?.Message ?? e.Message); }
        }
    }

    private string KeyOf(string full) => Path.GetRelativePath(Path.GetFullPath(_root), full).Replace('\\', '/');

    private sealed class References(AssetStore store) : IContentReferences
    {
        public SceneObject? ResolveObject(string id) => throw new ContentPathError("a data asset cannot refer to scene objects");

        public DataAsset? ResolveAsset(string key, Type type)
        {
            try { return store.Load(key, type); }
            catch (ContentException e) { throw new ContentPathError(e.Message); }
        }
    }

    private sealed class StoreNames : IContentNames
    {
        public string IdOf(SceneObject obj) => throw new ContentPathError("a data asset cannot refer to scene objects");

        public string AssetKeyOf(DataAsset asset) =>
            asset.AssetPath ?? throw new ContentPathError($"asset '{asset.Name}' was made at run time and has no file; save it first");
    }
}
