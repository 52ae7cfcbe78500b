using System.Buffers;
using System.Reflection;
using System.Text.Json;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Content.Serialization;

/// <summary>
/// Builds the objects of a scene or template document as suspended objects: every object and
/// component exists and every reference is resolved before anything gets a callback. On any fault
/// the built objects are discarded and one <see cref="ContentException"/> names the place.
/// </summary>
internal sealed class SceneReader : IContentReferences
{
    private readonly GameEngine _engine;
    private readonly string _file;
    private readonly Func<string, Type, DataAsset?>? _assets;
    private readonly IContentReferences? _outer;
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> _indexByChars;
    // Both rented: at a few thousand objects they would be large-object allocations, which are what drive full collections.
    private Entry[] _entries = [];
    private int _count;
    // The components' designer values, read once every object exists; each object's run is contiguous.
    private PendingFields[] _fields = [];
    private int _fieldCount;
    private readonly List<KnownType> _types = [];

    private struct Entry
    {
        public JsonElement Element;
        public string Id;
        public string Name;
        public JsonElement ParentId;
        public int Parent;
        public byte Visit;
        public SceneObject? Object;
        public int FieldsStart, FieldsCount;
    }

    private readonly record struct PendingFields(JsonElement Fields, Component Component, int Index, DesignerMember[] Members);

    /// <summary>A component type name met earlier in this file, kept as UTF-8 so a repeat makes no string and no look-up.</summary>
    private readonly record struct KnownType(byte[] Utf8, Type Type, bool OnePerObject, DesignerMember[] Members);

    private const int MaxKnownTypes = 32;

    private SceneReader(GameEngine engine, string file, Func<string, Type, DataAsset?>? assets, IContentReferences? outer)
    {
        _engine = engine;
        _file = file;
        _assets = assets;
        _outer = outer;
        _indexByChars = _index.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>The built objects, parents before children; the caller commits or discards them.</summary>
    public static List<SceneObject> Build(GameEngine engine, JsonElement document, string file, Scene scene, SceneTransform? under,
        Func<string, Type, DataAsset?>? assets, IContentReferences? outer = null, bool singleRoot = false)
    {
        var reader = new SceneReader(engine, file, assets, outer);
        var built = new List<SceneObject>();
        int current = -1;
        try
        {
            reader.Index(document, singleRoot);
            int count = reader._count;
            built.Capacity = count;
            var pending = new Stack<int>();
            for (int i = 0; i < count; i++) reader.Create(i, scene, under, built, ref current, pending);
            for (int i = 0; i < count; i++)
            {
                current = i;
                reader.ReadFields(i);
            }
            return built;
        }
        catch (Exception e)
        {
            // Whatever went wrong, nothing of this load may stay behind.
            engine.DiscardSuspended(built);
            if (e is ContentPathError or ContentException or TargetInvocationException or InvalidOperationException or ArgumentException or NotSupportedException or MissingMethodException)
                throw reader.Fail(e, current);
            throw;
        }
        finally { reader.ReturnBuffers(); }
    }

    private void ReturnBuffers()
    {
        if (_entries.Length > 0) ArrayPool<Entry>.Shared.Return(_entries, clearArray: true);
        if (_fields.Length > 0) ArrayPool<PendingFields>.Shared.Return(_fields, clearArray: true);
        _entries = [];
        _fields = [];
        _count = _fieldCount = 0;
    }

    private void AddFields(in PendingFields fields)
    {
        if (_fieldCount == _fields.Length)
        {
            PendingFields[] larger = ArrayPool<PendingFields>.Shared.Rent(Math.Max(16, _fields.Length * 2));
            _fields.AsSpan(0, _fieldCount).CopyTo(larger);
            if (_fields.Length > 0) ArrayPool<PendingFields>.Shared.Return(_fields, clearArray: true);
            _fields = larger;
        }
        _fields[_fieldCount++] = fields;
    }

    SceneObject? IContentReferences.ResolveObject(string id) =>
        _index.TryGetValue(id, out int i) ? _entries[i].Object : _outer?.ResolveObject(id);

    SceneObject? IContentReferences.ResolveObject(JsonElement id) =>
        IndexOf(id) is int i and >= 0 ? _entries[i].Object : _outer?.ResolveObject(id.GetString()!);

    /// <summary>The index of the object whose id a JSON string holds, or -1; a short unescaped id is matched without making a string.</summary>
    private int IndexOf(JsonElement id)
    {
        ReadOnlySpan<byte> raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(id);
        if (raw.Length >= 2 && raw[0] == (byte)'"') raw = raw[1..^1];
        if (raw.Length <= 256 && raw.IndexOf((byte)'\\') < 0)
        {
            Span<char> chars = stackalloc char[256];
            if (System.Text.Unicode.Utf8.ToUtf16(raw, chars, out _, out int written, replaceInvalidSequences: false) == System.Buffers.OperationStatus.Done)
                return _indexByChars.TryGetValue(chars[..written], out int found) ? found : -1;
        }
        return _index.TryGetValue(id.GetString()!, out int i) ? i : -1;
    }

    DataAsset? IContentReferences.ResolveAsset(string key, Type type)
    {
        if (_outer is not null) return _outer.ResolveAsset(key, type);
        if (_assets is null) throw new ContentPathError("assets cannot be referenced here");
        try { return _assets(key, type); }
        catch (ContentException e) { throw new ContentPathError(e.Message); }
    }

    private void Index(JsonElement document, bool singleRoot)
    {
        if (document.ValueKind != JsonValueKind.Object) throw ValueReader.Wrong("an object with an \"objects\" list", document);
        JsonElement objects = default;
        foreach (JsonProperty p in document.EnumerateObject())
        {
            if (p.Name == "objects") objects = p.Value;
            else throw new ContentPathError($"unknown key '{p.Name}'").Under(p.Name);
        }
        if (objects.ValueKind != JsonValueKind.Array) throw ValueReader.Wrong("an \"objects\" list", objects).Under("objects");
        _count = objects.GetArrayLength();
        _entries = _count > 0 ? ArrayPool<Entry>.Shared.Rent(_count) : [];
        _fields = _count > 0 ? ArrayPool<PendingFields>.Shared.Rent(_count) : [];
        _index.EnsureCapacity(_count);
        int i = 0;
        foreach (JsonElement o in objects.EnumerateArray())
        {
            try { _entries[i] = IndexOne(o, i); }
            catch (ContentPathError e) { throw e.At(i).Under("objects"); }
            i++;
        }
        int roots = 0;
        for (int k = 0; k < _count; k++)
        {
            ref Entry entry = ref _entries[k];
            if (entry.ParentId.ValueKind == JsonValueKind.Undefined) { entry.Parent = -1; roots++; continue; }
            entry.Parent = IndexOf(entry.ParentId);
            if (entry.Parent < 0)
                throw new ContentPathError($"no object has the id '{entry.ParentId.GetString()}'").Under("parent").At(k).Under("objects");
        }
        CheckForCycles();
        if (singleRoot && roots != 1)
            throw new ContentPathError($"a template has exactly one root object; this one has {roots}").Under("objects");
    }

    private const byte OnWalk = 1, Checked = 2;

    /// <summary>
    /// Walks up from each object until it meets a root or an object already checked; meeting an
    /// object of the current walk is a cycle. Every object is walked over once, so this is linear.
    /// </summary>
    private void CheckForCycles()
    {
        Entry[] entries = _entries;
        for (int k = 0; k < _count; k++)
        {
            int p = k;
            while (p >= 0 && entries[p].Visit == 0)
            {
                entries[p].Visit = OnWalk;
                p = entries[p].Parent;
            }
            if (p >= 0 && entries[p].Visit == OnWalk)
                throw new ContentPathError($"object '{entries[p].Id}' is its own ancestor").Under("parent").At(p).Under("objects");
            for (int q = k; q >= 0 && entries[q].Visit == OnWalk; q = entries[q].Parent) entries[q].Visit = Checked;
        }
    }

    private Entry IndexOne(JsonElement o, int i)
    {
        if (o.ValueKind != JsonValueKind.Object) throw ValueReader.Wrong("an object", o);
        // One pass over the keys; a key given twice counts as its last (as a property look-up finds it).
        JsonElement id = default, name = default, p = default;
        foreach (JsonProperty key in o.EnumerateObject())
        {
            var keyName = new PropertyName(key);
            if (keyName.Is("id"u8)) id = key.Value;
            else if (keyName.Is("name"u8)) name = key.Value;
            else if (keyName.Is("parent"u8)) p = key.Value;
        }
        if (id.ValueKind != JsonValueKind.String || id.GetString() is not { Length: > 0 } idText)
            throw new ContentPathError("every object needs a non-empty string \"id\"").Under("id");
        if (!_index.TryAdd(idText, i)) throw new ContentPathError($"duplicate id '{idText}' (also used by objects[{_index[idText]}])").Under("id");
        if (name.ValueKind != JsonValueKind.String)
            throw new ContentPathError("every object needs a string \"name\"").Under("name");
        JsonElement parent = default;
        if (p.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null))
        {
            if (p.ValueKind != JsonValueKind.String) throw ValueReader.Wrong("the parent's id", p).Under("parent");
            parent = p;
        }
        return new Entry { Element = o, Id = idText, Name = name.GetString()!, ParentId = parent };
    }

    /// <summary>Creates the object and, first, any of its ancestors not made yet; a loop, since chains can be very long.</summary>
    private void Create(int i, Scene scene, SceneTransform? under, List<SceneObject> built, ref int current, Stack<int> pending)
    {
        for (int p = i; p >= 0 && _entries[p].Object is null; p = _entries[p].Parent) pending.Push(p);
        while (pending.Count > 0) CreateOne(pending.Pop(), scene, under, built, ref current);
    }

    private void CreateOne(int i, Scene scene, SceneTransform? under, List<SceneObject> built, ref int current)
    {
        ref Entry entry = ref _entries[i];
        current = i;
        SceneTransform? parent = entry.Parent >= 0 ? _entries[entry.Parent].Object!.Transform : under;
        SceneObject obj = _engine.CreateObject(entry.Name, parent, scene, suspended: true);
        entry.Object = obj;
        built.Add(obj);
        ObjectIds.Set(obj, entry.Id);
        entry.FieldsStart = _fieldCount;
        try { Configure(obj, entry.Element); }
        catch (ContentPathError e) { throw e.At(i).Under("objects"); }
        entry.FieldsCount = _fieldCount - entry.FieldsStart;
    }

    private void Configure(SceneObject obj, JsonElement o)
    {
        Vec3 position = Vec3.Zero, scale = Vec3.One;
        Quat rotation = Quat.Identity;
        foreach (JsonProperty p in o.EnumerateObject())
        {
            try
            {
                switch (PlacementKey(p))
                {
                    case "id":
                    case "name":
                    case "parent":
                        break;
                    case "active":
                        obj.SetActive(p.Value.ValueKind switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw ValueReader.Wrong("true or false", p.Value),
                        });
                        break;
                    case "tag":
                        if (p.Value.ValueKind != JsonValueKind.String) throw ValueReader.Wrong("a tag string", p.Value);
                        obj.Tag = p.Value.GetString()!;
                        break;
                    case "layer": obj.Layer = ValueReader.ReadLayer(p.Value); break;
                    case "position":
                        position = ValueReader.ReadVec3(p.Value);
                        GeometryCheck.Position(position);
                        break;
                    case "rotation":
                        rotation = ValueReader.ReadQuat(p.Value);
                        GeometryCheck.Rotation(rotation);
                        break;
                    case "scale":
                        scale = ValueReader.ReadVec3(p.Value);
                        GeometryCheck.Scale(scale);
                        break;
                    case "components": AddComponents(obj, p.Value); break;
                    default: throw new ContentPathError($"unknown key '{p.Name}'");
                }
            }
            catch (ContentPathError e) { throw e.Under(p.Name); }
        }
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        obj.Transform.LocalScale = scale;
    }

    // Most objects have the first six, so they are tried first.
    private static readonly string[] s_objectKeys = ["id", "name", "parent", "position", "layer", "components", "rotation", "scale", "active", "tag"];
    private static readonly byte[][] s_objectKeysUtf8 = [.. s_objectKeys.Select(k => System.Text.Encoding.UTF8.GetBytes(k))];

    /// <summary>The known key this property has, as the interned constant (no string made per property), or its own name.</summary>
    private static string PlacementKey(JsonProperty p)
    {
        var name = new PropertyName(p);
        for (int i = 0; i < s_objectKeys.Length; i++)
            if (name.Is(s_objectKeysUtf8[i])) return s_objectKeys[i];
        return p.Name;
    }

    private void AddComponents(SceneObject obj, JsonElement list)
    {
        if (list.ValueKind != JsonValueKind.Array) throw ValueReader.Wrong("a list of components", list);
        int i = 0;
        foreach (JsonElement c in list.EnumerateArray())
        {
            try { AddComponent(obj, c, i); }
            catch (ContentPathError e) { throw e.At(i); }
            i++;
        }
    }

    private void AddComponent(SceneObject obj, JsonElement c, int index)
    {
        if (c.ValueKind != JsonValueKind.Object) throw ValueReader.Wrong("a component object", c);
        JsonElement typeName = default, fields = default;
        bool enabled = true;
        foreach (JsonProperty p in c.EnumerateObject())
        {
            var name = new PropertyName(p);
            switch (name.Is("type"u8) ? "type" : name.Is("enabled"u8) ? "enabled" : name.Is("fields"u8) ? "fields" : p.Name)
            {
                case "type":
                    if (p.Value.ValueKind != JsonValueKind.String) throw ValueReader.Wrong("a component type name", p.Value).Under("type");
                    typeName = p.Value;
                    break;
                case "enabled":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw ValueReader.Wrong("true or false", p.Value).Under("enabled");
                    enabled = p.Value.GetBoolean();
                    break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw ValueReader.Wrong("an object of designer values", p.Value).Under("fields");
                    fields = p.Value;
                    break;
                default: throw new ContentPathError($"unknown key '{p.Name}' in a component").Under(p.Name);
            }
        }
        if (typeName.ValueKind == JsonValueKind.Undefined) throw new ContentPathError("every component needs a \"type\"").Under("type");
        KnownType known = FindType(typeName);
        Type type = known.Type;
        if (known.OnePerObject)
        {
            foreach (Component existing in obj.Components)
                if (existing.GetType() == type) throw new ContentPathError($"only one {type.Name} is allowed per object").Under("type");
        }
        Component component;
        try { component = ComponentFactory.Create(type); }
        catch (MissingMethodException) { throw new ContentPathError($"{type.FullName} has no parameterless constructor").Under("type"); }
        catch (TargetInvocationException e) { throw new ContentPathError($"{type.FullName} could not be created: {e.InnerException?.Message}").Under("type"); }
        catch (Exception e) { throw new ContentPathError($"{type.FullName} could not be created: {e.Message}").Under("type"); }
        obj.AddComponentSuspended(component, enabled);
        if (fields.ValueKind != JsonValueKind.Undefined) AddFields(new PendingFields(fields, component, index, known.Members));
    }

    /// <summary>The type a component's "type" string names; a name met before in this file is matched on its UTF-8 bytes.</summary>
    private KnownType FindType(JsonElement typeName)
    {
        foreach (KnownType known in _types)
            if (typeName.ValueEquals(known.Utf8)) return known;
        string name = typeName.GetString()!;
        Type type;
        try { type = ContentTypes.Find(name, typeof(Component)); }
        catch (ContentException e) { throw new ContentPathError(e.Message).Under("type"); }
        var found = new KnownType(System.Text.Encoding.UTF8.GetBytes(name), type, ComponentTypeInfo.Of(type).OnePerObject, DesignerMembers.Of(type));
        if (_types.Count < MaxKnownTypes) _types.Add(found);
        return found;
    }

    private void ReadFields(int i)
    {
        ref Entry entry = ref _entries[i];
        for (int f = entry.FieldsStart, end = entry.FieldsStart + entry.FieldsCount; f < end; f++)
        {
            (JsonElement fields, Component component, int k, DesignerMember[] members) = _fields[f];
            try { ValueReader.ReadMembers(fields, component, members, this); }
            catch (ContentPathError e) { throw e.Under("fields").At(k).Under("components").At(i).Under("objects"); }
            catch (TargetInvocationException e) { throw new ContentPathError($"setting a field failed: {e.InnerException?.Message}").Under("fields").At(k).Under("components").At(i).Under("objects"); }
        }
    }

    private ContentException Fail(Exception e, int current)
    {
        string? label = current >= 0 && current < _count && _entries[current].Id is { } id
            ? $"object '{id}' ({_entries[current].Name})"
            : null;
        return e switch
        {
            ContentPathError p => new ContentException(_file, label, p.Path, p.Detail),
            ContentException c => new ContentException(_file, label, null, c.Message),
            TargetInvocationException t => new ContentException(_file, label, null, t.InnerException?.Message ?? t.Message),
            _ => new ContentException(_file, label, null, e.Message),
        };
    }
}
