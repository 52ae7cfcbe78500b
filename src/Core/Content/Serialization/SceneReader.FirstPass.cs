/*
 * Walks the file's bytes from front to back and fills two flat tables, _entries and _components,
 * without creating any object. ReadDocument loops over the list, ReadObject fills one entry, and
 * ReadComponent notes where a fields object lies, to be read once the objects exist. Placement
 * values are first tried straight from the tokens; when that fails, LongWay parses the same bytes
 * again as a JsonDocument. A parent is kept as a byte range, since the object it names may come
 * later. The current index tells error reporting which object to name, with -1 for none.
 */
using System.Buffers;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.Json;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Content.Serialization;

// The first pass over the file: each object's id, name, parent and placement, and where its components stand.
internal sealed partial class SceneReader
{
    // Most objects have the first six, so they are tried first.
    private static readonly string[] s_objectKeys = ["id", "name", "parent", "position", "layer", "components", "rotation", "scale", "active", "tag"];
    /// <summary>
    /// Static fields are initialised in textual order, so this must stay below s_objectKeys, which
    /// it reads.
    /// </summary>
    private static readonly byte[][] s_objectKeysUtf8 = [.. s_objectKeys.Select(k => System.Text.Encoding.UTF8.GetBytes(k))];
    /// <summary>
    /// Positions in s_objectKeys, also used as bit numbers for spotting duplicates, so both lists
    /// must change together. ReadObject further relies on id, name and parent being the lowest
    /// three.
    /// </summary>
    private const int IdKey = 0, NameKey = 1, ParentKey = 2, PositionKey = 3, LayerKey = 4, ComponentsKey = 5, RotationKey = 6, ScaleKey = 7, ActiveKey = 8, TagKey = 9;

    /// <summary>The first pass: the document's one key, then each object.</summary>
    private void ReadDocument(ref int current)
    {
        // Every object has an id key, so counting them sizes the tables once (a grown id table of a
        // few thousand objects would be a large-object allocation, which drives full collections).
        int expected = _bytes.Span.Count("\"id\""u8);
        // Only an estimate: "id" as a string value or inside a fields object is counted too, while
        // a key written with escapes is not. Grow makes up for a shortfall in the arrays.
        _index.EnsureCapacity(expected);
        if (expected > 0)
        {
            // Rented arrays may still hold data from earlier use, so each slot is overwritten
            // whole before it is filled.
            _entries = ArrayPool<Entry>.Shared.Rent(expected);
            _components = ArrayPool<PendingComponent>.Shared.Rent(expected);
        }
        var r = new Utf8JsonReader(_bytes.Span, s_options);
        r.Read();
        if (r.TokenType != JsonTokenType.StartObject) throw TokenValues.Wrong("an object with an \"objects\" list", ref r);
        bool seen = false;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            if (!r.ValueTextEquals("objects"u8))
            {
                string key = r.GetString()!;
                throw new ContentPathError($"unknown key '{key}'").Under(key);
            }
            if (seen) throw Duplicate(ref r, 0);
            seen = true;
            r.Read();
            if (r.TokenType != JsonTokenType.StartArray) throw TokenValues.Wrong("an \"objects\" list", ref r).Under("objects");
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                // Taken before ReadObject raises the count, so it is the object's place in the
                // list and serves for the error path.
                int i = _count;
                try { ReadObject(ref r, i, ref current); }
                catch (ContentPathError e) { throw e.At(i).Under("objects"); }
            }
        }
        if (!seen) throw new ContentPathError("expected an \"objects\" list, found nothing").Under("objects");
        // Anything after the document is malformed; the reader says where.
        while (r.Read()) { }
        current = -1;
    }

    private void ReadObject(ref Utf8JsonReader r, int i, ref int current)
    {
        // Faults in an object's id, name or parent name no object, as its id may be what is wrong.
        current = -1;
        if (r.TokenType != JsonTokenType.StartObject) throw TokenValues.Wrong("an object", ref r);
        Grow(ref _entries, _count);
        // Taken after Grow, which may put another array in the field. Nothing called below grows
        // _entries, so the reference stays on the array in use.
        ref Entry e = ref _entries[_count++];
        // These defaults stand for keys the file leaves out: no parent, no rotation, scale 1. The
        // fresh entry also resets Visit to 0 and Object to null, which the cycle check and Create
        // depend on.
        e = new Entry { ParentStart = -1, Rotation = Quat.Identity, Scale = Vec3.One, ComponentsStart = _componentCount };
        int seen = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            int key = ObjectKey(ref r);
            if (key < 0)
            {
                string name = r.GetString()!;
                if (e.Id is not null && e.Name is not null) current = i;
                throw new ContentPathError($"unknown key '{name}'").Under(name);
            }
            if ((seen & (1 << key)) != 0) throw Duplicate(ref r, 0);
            seen |= 1 << key;
            r.Read();
            // Depends on key order in the file: a bad position standing before "name" is reported
            // without an object label, one standing after both id and name with it.
            current = key > ParentKey && e.Id is not null && e.Name is not null ? i : -1;
            try { ReadObjectValue(ref r, key, ref e); }
            catch (ContentPathError err) { throw err.Under(s_objectKeys[key]); }
        }
        current = -1;
        // An object is read to its end before the next begins, so its components form one unbroken
        // run in the shared table. With 5 in the table before and 8 after, the run starts at 5 and
        // counts 3.
        e.ComponentsCount = _componentCount - e.ComponentsStart;
        // Checked only after the closing brace, since keys may come in any order. An id that was
        // not a string has been stored as null and is caught here as well.
        if (e.Id is not { Length: > 0 } id) throw new ContentPathError("every object needs a non-empty string \"id\"").Under("id");
        if (!_index.TryAdd(id, i)) throw new ContentPathError($"duplicate id '{id}' (also used by objects[{_index[id]}])").Under("id");
        if (e.Name is null) throw new ContentPathError("every object needs a string \"name\"").Under("name");
    }

    private static int ObjectKey(ref Utf8JsonReader r)
    {
        for (int k = 0; k < s_objectKeysUtf8.Length; k++)
            if (r.ValueTextEquals(s_objectKeysUtf8[k])) return k;
        return -1;
    }

    private void ReadObjectValue(ref Utf8JsonReader r, int key, ref Entry e)
    {
        // Noted before the quick attempts below, which may move the reader into the value before
        // they fail.
        long start = r.TokenStartIndex;
        int depth = r.CurrentDepth;
        switch (key)
        {
            case IdKey:
                e.Id = r.TokenType == JsonTokenType.String ? r.GetString() : null;
                break;
            case NameKey:
                e.Name = r.TokenType == JsonTokenType.String ? r.GetString() : null;
                break;
            case ParentKey:
                // Null leaves ParentStart at -1, so the object is a root, just as if the key were
                // absent.
                if (r.TokenType == JsonTokenType.Null) break;
                if (r.TokenType != JsonTokenType.String) throw TokenValues.Wrong("the parent's id", ref r);
                // Steps over the opening quote: for "door" with its quote at byte 40, the start is
                // 41 and the length 4. The length counts raw bytes, escapes included.
                e.ParentStart = (int)start + 1;
                e.ParentLength = r.ValueSpan.Length;
                if (r.ValueIsEscaped) e.EscapedParent = r.GetString();
                break;
            case ActiveKey:
                if (r.TokenType is not (JsonTokenType.True or JsonTokenType.False)) throw TokenValues.Wrong("true or false", ref r);
                e.Inactive = r.TokenType == JsonTokenType.False;
                break;
            case TagKey:
                if (r.TokenType != JsonTokenType.String) throw TokenValues.Wrong("a tag string", ref r);
                e.Tag = r.GetString();
                break;
            case LayerKey:
                // A failed attempt still writes the out field, so the long way's result must
                // replace it.
                if (!TokenValues.TryLayer(ref r, out e.Layer)) e.Layer = LongWay(ref r, start, depth, ValueReader.ReadLayer);
                break;
            case PositionKey:
                if (!TokenValues.TryVec3(ref r, out e.Position)) e.Position = LongWay(ref r, start, depth, ValueReader.ReadVec3);
                // Runs on the result of either way, so both are held to the same limits.
                GeometryCheck.Position(e.Position);
                break;
            case RotationKey:
                if (!TokenValues.TryQuat(ref r, out e.Rotation)) e.Rotation = LongWay(ref r, start, depth, ValueReader.ReadQuat);
                GeometryCheck.Rotation(e.Rotation);
                break;
            case ScaleKey:
                if (!TokenValues.TryVec3(ref r, out e.Scale)) e.Scale = LongWay(ref r, start, depth, ValueReader.ReadVec3);
                GeometryCheck.Scale(e.Scale);
                break;
            default:
                ReadComponents(ref r);
                break;
        }
    }

    /// <summary>Reads the value that starts at <paramref name="start"/> through <paramref name="read"/>, and moves the reader past it.</summary>
    private T LongWay<T>(ref Utf8JsonReader r, long start, int depth, Func<JsonElement, T> read)
    {
        // Moves the caller's reader on; the value itself is read from a separate document. That
        // document is disposed on return, so the result must not hold on to its element.
        TokenValues.SkipRest(ref r, depth);
        using JsonDocument value = ValueAt(start);
        return read(value.RootElement);
    }

    /// <summary>The one value that starts at <paramref name="start"/> in the file, parsed on its own; the caller disposes it.</summary>
    private JsonDocument ValueAt(long start)
    {
        // A second reader finds where the value ends: on [1,2,3],"layer":2 it consumes 7 bytes,
        // and only those are parsed. For a plain number or string, Skip does nothing and the end
        // is already known after Read.
        var r = new Utf8JsonReader(_bytes.Span[(int)start..], s_options);
        r.Read();
        r.Skip();
        return JsonDocument.Parse(_bytes.Slice((int)start, (int)r.BytesConsumed), SceneFile.StrictOptions);
    }

    private void ReadComponents(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw TokenValues.Wrong("a list of components", ref r);
        // Marks where this object's run begins, so the one-per-object test does not look at other
        // objects' components.
        int first = _componentCount;
        int k = 0;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            try { ReadComponent(ref r, first); }
            catch (ContentPathError e) { throw e.At(k); }
            k++;
        }
    }

    private void ReadComponent(ref Utf8JsonReader r, int first)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw TokenValues.Wrong("a component object", ref r);
        Grow(ref _components, _componentCount);
        ref PendingComponent c = ref _components[_componentCount];
        // The slot is filled here but not counted until the end of the method. A component without
        // further keys is enabled and has no fields, shown by -1.
        c = new PendingComponent { Enabled = true, FieldsStart = -1 };
        bool typed = false;
        int seen = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            int key = r.ValueTextEquals("type"u8) ? 0 : r.ValueTextEquals("enabled"u8) ? 1 : r.ValueTextEquals("fields"u8) ? 2 : -1;
            if (key < 0)
            {
                string name = r.GetString()!;
                throw new ContentPathError($"unknown key '{name}' in a component").Under(name);
            }
            if ((seen & (1 << key)) != 0) throw Duplicate(ref r, 0);
            seen |= 1 << key;
            r.Read();
            switch (key)
            {
                case 0:
                    if (r.TokenType != JsonTokenType.String) throw TokenValues.Wrong("a component type name", ref r).Under("type");
                    c.Type = FindType(ref r);
                    typed = true;
                    break;
                case 1:
                    if (r.TokenType is not (JsonTokenType.True or JsonTokenType.False)) throw TokenValues.Wrong("true or false", ref r).Under("enabled");
                    c.Enabled = r.TokenType == JsonTokenType.True;
                    break;
                default:
                    if (r.TokenType != JsonTokenType.StartObject) throw TokenValues.Wrong("an object of designer values", ref r).Under("fields");
                    // Only the range is kept, as the values may refer to objects not yet read.
                    // With the opening brace at byte 100 and the closing one at 139, BytesConsumed
                    // is 140 after Skip and the length 40.
                    c.FieldsStart = (int)r.TokenStartIndex;
                    r.Skip();
                    c.FieldsLength = (int)r.BytesConsumed - c.FieldsStart;
                    break;
            }
        }
        if (!typed) throw new ContentPathError("every component needs a \"type\"").Under("type");
        if (c.Type.OnePerObject)
        {
            // The new component is not counted yet, so it is never compared with itself. Types
            // must be identical to clash; a derived type does not.
            for (int k = first; k < _componentCount; k++)
                if (_components[k].Type.Type == c.Type.Type) throw new ContentPathError($"only one {c.Type.Type.Name} is allowed per object").Under("type");
        }
        _componentCount++;
    }

    /// <summary>The type a component's "type" string names; a name met before in this file is matched on its UTF-8 bytes.</summary>
    private KnownType FindType(ref Utf8JsonReader r)
    {
        // The comparison unescapes the file's text, so a name written with escapes still matches.
        foreach (KnownType known in _types)
            if (r.ValueTextEquals(known.Utf8)) return known;
        string name = r.GetString()!;
        Type type;
        try { type = ContentTypes.Find(name, typeof(Component)); }
        catch (ContentException e) { throw new ContentPathError(e.Message).Under("type"); }
        var found = new KnownType(System.Text.Encoding.UTF8.GetBytes(name), type, ComponentTypeInfo.Of(type).OnePerObject, DesignerMembers.Of(type));
        // Past the limit a type is still found, only looked up afresh each time, which keeps the
        // linear search above short.
        if (_types.Count < MaxKnownTypes) _types.Add(found);
        return found;
    }

    /// <summary>
    /// A key given twice: refused, as a strict parse of the document refuses it (the last one would
    /// silently win, and change an id on the next save), with where it stands in the file.
    /// </summary>
    private JsonException Duplicate(ref Utf8JsonReader r, int offset)
    {
        string name = r.GetString()!;
        ReadOnlySpan<byte> before = _bytes.Span[..(offset + (int)r.TokenStartIndex)];
        int lineStart = before.LastIndexOf((byte)'\n') + 1;
        // As a JsonException it passes the catches that add a path, and is placed by line and byte
        // instead.
        return new JsonException($"Duplicate property '{name}' encountered during deserialization.", null, before.Count((byte)'\n'), before.Length - lineStart);
    }
}
