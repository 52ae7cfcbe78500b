/*
 * Turns parsed JSON values into objects of the designer members' types. ReadMembers matches each
 * property to a member, ReadMember tries a direct set and otherwise calls Read, and Read switches
 * on the value kind to one method per shape. Arrays, lists and records call back into Read or
 * ReadMembers, so nesting follows the data. References go through IContentReferences, so the
 * objects they name, with their components, must exist before the fields are read. The code that
 * meets a fault only words it; each level the ContentPathError leaves adds its own key or index to
 * the path.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Tarvo.Core.Engine;
using Tarvo.Core.Events;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Content.Serialization;

/// <summary>Reads stored designer values into objects of the member's type. Faults throw <see cref="ContentPathError"/>.</summary>
internal static class ValueReader
{
    /// <summary>Reads every member in <paramref name="fields"/> into <paramref name="owner"/>; absent members keep their defaults.</summary>
    public static void ReadMembers(JsonElement fields, object owner, IContentReferences refs) =>
        ReadMembers(fields, owner, DesignerMembers.Of(owner.GetType()), refs);

    /// <summary>As above, with the owner type's members already looked up (a loader reading many objects of one type).</summary>
    public static void ReadMembers(JsonElement fields, object owner, DesignerMember[] members, IContentReferences refs)
    {
        if (fields.ValueKind != JsonValueKind.Object) throw new ContentPathError($"expected an object of designer values, found {Describe(fields)}");
        Type type = owner.GetType();
        // Members are set as the properties come, so a fault leaves the owner partly filled and
        // the caller has to discard it. A key given twice is read twice, and the later value
        // stays.
        foreach (JsonProperty p in fields.EnumerateObject())
        {
            DesignerMember? member = DesignerMembers.Find(members, p);
            if (member is null)
            {
                // Keys that name runtime state are passed over; any other unknown key is a fault,
                // so a misspelled field name is not silently lost.
                if (DesignerMembers.IsRuntimeState(type, System.Text.Encoding.UTF8.GetBytes(p.Name))) continue;
                throw new ContentPathError($"unknown field '{p.Name}' on {type.FullName}").Under(p.Name);
            }
            try { ReadMember(p.Value, owner, member, refs); }
            catch (ContentPathError e) { throw e.Under(p.Name); }
        }
    }

    /// <summary>Reads one stored value into its member.</summary>
    public static void ReadMember(JsonElement value, object owner, DesignerMember member, IContentReferences refs)
    {
        // Success here returns before the geometry and range checks below, so whatever
        // TrySetDirect accepts must already meet them.
        if (member.TrySetDirect(owner, value)) return;
        // Only a callback list is read into the instance it already has.
        object? existing = member.Kind == ValueKind.Callbacks ? member.Get(owner) : null;
        object? read = Read(value, member.Kind, member.Type, existing, refs);
        // Both checks come before Set, so a refused value does not reach the owner. A callback
        // list is the exception: Read has by now filled the owner's own instance.
        if (member.Geometry is { } rule) GeometryCheck.Member(read, rule);
        member.CheckRange(read);
        member.Set(owner, read);
    }

    /// <summary>
    /// For callers that know only a type, such as the element type of an array; the kind is derived
    /// from it. Only the callbacks kind uses the existing value.
    /// </summary>
    public static object? Read(JsonElement e, Type type, object? existing, IContentReferences refs) =>
        Read(e, DesignerMembers.KindOf(type), type, existing, refs);

    /// <summary>
    /// Value types come back boxed in exactly the requested type. JSON null is accepted for
    /// strings, references and class records; every other kind refuses it.
    /// </summary>
    private static object? Read(JsonElement e, ValueKind kind, Type type, object? existing, IContentReferences refs)
    {
        switch (kind)
        {
            case ValueKind.Bool:
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Wrong("true or false", e),
                };
            case ValueKind.Integer: return ReadInteger(e, type);
            case ValueKind.Float: return ReadFloat(e);
            case ValueKind.Double: return ReadDouble(e);
            case ValueKind.String:
                if (e.ValueKind == JsonValueKind.Null) return null;
                if (e.ValueKind != JsonValueKind.String) throw Wrong("a string", e);
                return e.GetString();
            case ValueKind.Enum: return ReadEnum(e, type);
            case ValueKind.Vec2: { Span<float> v = stackalloc float[2]; ReadFloats(e, v); return new Vec2(v[0], v[1]); }
            case ValueKind.Vec3: return ReadVec3(e);
            case ValueKind.Rgba: { Span<float> v = stackalloc float[4]; ReadFloats(e, v); return new Rgba(v[0], v[1], v[2], v[3]); }
            case ValueKind.Quat: return ReadQuat(e);
            case ValueKind.LayerBits: return ReadLayerBits(e);
            case ValueKind.Curve: return ReadCurve(e);
            case ValueKind.Array: return ReadArray(e, type, refs);
            case ValueKind.List: return ReadList(e, type, refs);
            case ValueKind.ObjectRef: return ReadObject(e, "object", "object"u8, refs);
            // A transform is stored as the id of its object under the key "transform", so it
            // resolves as an object first and a null reference stays null.
            case ValueKind.TransformRef: return ReadObject(e, "transform", "transform"u8, refs)?.Transform;
            case ValueKind.ComponentRef: return ReadComponent(e, type, refs);
            case ValueKind.AssetRef: return ReadAsset(e, type, refs);
            case ValueKind.Callbacks: return ReadCallbacks(e, type, existing, refs);
            case ValueKind.Record: return ReadRecord(e, type, refs);
            default: throw new ContentPathError($"values of type {type.FullName} cannot be stored");
        }
    }

    /// <summary>
    /// Goes through long, then narrows with a range check: 300 becomes a short but is refused for a
    /// byte. ulong has its own branch because its upper half does not fit a long. A number with a
    /// fraction, such as 1.5, is refused, not rounded.
    /// </summary>
    private static object ReadInteger(JsonElement e, Type type)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Wrong("an integer", e);
        if (type == typeof(ulong))
            return e.TryGetUInt64(out ulong u) ? u : throw new ContentPathError($"{e.GetRawText()} is not a whole number that fits {type.Name}");
        if (!e.TryGetInt64(out long v)) throw new ContentPathError($"{e.GetRawText()} is not a whole number that fits {type.Name}");
        try { return Convert.ChangeType(v, type, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw new ContentPathError($"{v} does not fit {type.Name}"); }
    }

    /// <summary>
    /// The limit is tested after narrowing: 1e39 is a finite double but becomes infinite as a
    /// float, so it is refused. A tiny number such as 1e-50 simply becomes 0.
    /// </summary>
    public static float ReadFloat(JsonElement e)
    {
        double d = ReadDouble(e);
        float f = (float)d;
        if (float.IsInfinity(f)) throw new ContentPathError($"{e.GetRawText()} is too large for a float");
        return f;
    }

    /// <summary>
    /// A number as a double. Content numbers are finite: a NaN or an infinity (spelled out, or a
    /// literal too large for a double such as 1e400) would spread through the motor and physics.
    /// </summary>
    private static double ReadDouble(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            return e.TryGetDouble(out double d) && double.IsFinite(d) ? d : throw new ContentPathError($"must be a finite number, not {Shorten(e.GetRawText())}");
        }
        // These three spellings get the same message as an over-large number; any other string,
        // "1.5" included, is reported as not being a number.
        if (e.ValueKind == JsonValueKind.String && e.GetString() is "Infinity" or "-Infinity" or "NaN")
            throw new ContentPathError($"must be a finite number, not {e.GetString()}");
        throw Wrong("a number", e);
    }

    /// <summary>
    /// Accepts a number, which needs to fit the enum's underlying type, or a name matched with its
    /// exact case. A flags enum also takes several names parted by commas.
    /// </summary>
    private static object ReadEnum(JsonElement e, Type type)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            Type underlying = Enum.GetUnderlyingType(type);
            return Enum.ToObject(type, ReadInteger(e, underlying));
        }
        if (e.ValueKind != JsonValueKind.String) throw Wrong($"a {type.Name} name", e);
        string text = e.GetString()!;
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        // Only a flags enum is split: with A = 1 and C = 4, "A, C" gives 1 | 4 = 5. For other
        // enums the comma stays in the text, which then matches no name. A trailing comma leaves
        // an empty part, which is refused too.
        string[] parts = flags ? text.Split(',', StringSplitOptions.TrimEntries) : [text];
        ulong bits = 0;
        foreach (string part in parts)
        {
            // Names only: a number in a string would bypass the check that the value exists.
            (string[] names, ulong[] values) = s_enumValues.GetOrAdd(type, EnumValues);
            int index = Array.IndexOf(names, part);
            if (index < 0) throw new ContentPathError($"'{part}' is not a value of {type.Name} ({string.Join(", ", names)})");
            bits |= values[index];
        }
        // ToObject keeps only the bits of the underlying type, so the 64 set bits stored for a -1
        // turn back into -1 in an int or sbyte enum.
        return Enum.ToObject(type, bits);
    }

    /// <summary>
    /// Names and values are parallel arrays: the index found in one is used in the other. The
    /// dictionary is concurrent, so loads on several threads can share it.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (string[], ulong[])> s_enumValues = new();

    /// <summary>An enum's names and their bits, looked up once per type.</summary>
    private static (string[], ulong[]) EnumValues(Type type)
    {
        // GetNames and GetValuesAsUnderlyingType both order by the constants' unsigned value,
        // which is why index i means the same constant in each.
        string[] names = Enum.GetNames(type);
        Array raw = Enum.GetValuesAsUnderlyingType(type);
        var values = new ulong[names.Length];
        for (int i = 0; i < values.Length; i++)
        {
            object v = raw.GetValue(i)!;
            // Negative values of a signed enum keep their bits (-1 is every flag).
            values[i] = v is sbyte or short or int or long ? unchecked((ulong)Convert.ToInt64(v, CultureInfo.InvariantCulture)) : Convert.ToUInt64(v, CultureInfo.InvariantCulture);
        }
        return (names, values);
    }

    /// <summary>
    /// Fills the span only from an array of exactly its length, so a short tuple is refused rather
    /// than padded.
    /// </summary>
    private static void ReadFloats(JsonElement e, Span<float> into)
    {
        // The kind is tested first because GetArrayLength throws InvalidOperationException on
        // anything but an array.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != into.Length)
            throw Wrong($"an array of {into.Length} numbers", e);
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            try { into[i] = ReadFloat(item); }
            catch (ContentPathError err) { throw err.At(i); }
            i++;
        }
    }

    public static Vec3 ReadVec3(JsonElement e)
    {
        Span<float> v = stackalloc float[3];
        ReadFloats(e, v);
        return new Vec3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// Two forms: an array of four components, or { "euler": [a, b, c] }. TokenValues.TryQuat reads
    /// only the first, so the second arrives here.
    /// </summary>
    public static Quat ReadQuat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            // The count refuses extra keys and also a repeated "euler", of which TryGetProperty
            // would return just one.
            if (!e.TryGetProperty("euler", out JsonElement euler) || CountProperties(e) != 1)
                throw new ContentPathError("a rotation object holds exactly one key, \"euler\"");
            Span<float> v = stackalloc float[3];
            try { ReadFloats(euler, v); }
            catch (ContentPathError err) { throw err.Under("euler"); }
            return Quat.Euler(v[0], v[1], v[2]);
        }
        Span<float> q = stackalloc float[4];
        ReadFloats(e, q);
        // The components are passed on as stored; nothing here normalises them.
        return new Quat(q[0], q[1], q[2], q[3]);
    }

    public static LayerBits ReadLayerBits(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // A mask may be written signed or unsigned: -1 fits an int, 4294967295 fits only a
            // uint, and both end as the same 32 set bits.
            if (e.TryGetInt32(out int v)) return new LayerBits(v);
            if (e.TryGetUInt32(out uint u)) return new LayerBits(unchecked((int)u));
            throw new ContentPathError($"{e.GetRawText()} is not a 32-bit layer mask");
        }
        if (e.ValueKind != JsonValueKind.Array) throw Wrong("a list of layer names or a number", e);
        // Each name sets the bit of its layer: layers 0 and 3 give 1 | 8 = 9. An empty list gives
        // 0, and a repeated name changes nothing.
        int mask = 0, i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw Wrong("a layer name", item).At(i);
            int layer = LayerIndex(item);
            if (layer < 0) throw new ContentPathError($"unknown layer name '{item.GetString()}'").At(i);
            mask |= 1 << layer;
            i++;
        }
        return new LayerBits(mask);
    }

    public static int ReadLayer(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // The cast folds two tests into one: -1 turns into 4294967295 and fails the same
            // comparison as 32.
            if (e.TryGetInt32(out int v) && (uint)v <= 31) return v;
            throw new ContentPathError($"layer {e.GetRawText()} is outside 0 to 31");
        }
        if (e.ValueKind != JsonValueKind.String) throw Wrong("a layer name or number", e);
        int layer = LayerIndex(e);
        return layer >= 0 ? layer : throw new ContentPathError($"unknown layer name '{e.GetString()}'");
    }

    /// <summary>Each layer's name as UTF-8 (null where a layer has none), for matching names without making strings.</summary>
    internal static readonly byte[]?[] LayerNamesUtf8 = [.. Enumerable.Range(0, 32).Select(i => LayerTable.NameOf(i) is { } n ? System.Text.Encoding.UTF8.GetBytes(n) : null)];

    /// <summary>The layer a string element names, as <see cref="LayerTable.IndexOf"/>, compared as UTF-8 so no string is made.</summary>
    private static int LayerIndex(JsonElement name)
    {
        // Layers without a name are skipped, so they can be reached only by number. No match gives
        // -1, and each caller words the fault itself.
        for (int i = 0; i < LayerNamesUtf8.Length; i++)
            if (LayerNamesUtf8[i] is { } utf8 && name.ValueEquals(utf8)) return i;
        return -1;
    }

    private static Curve ReadCurve(JsonElement e)
    {
        // TokenValues.TryCurve gives up on a curve of more than 16 keys or with an infinite
        // tangent, so those are read here. Exactly one key, "keys", is allowed.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("keys"u8, out JsonElement keys) || CountProperties(e) != 1)
            throw Wrong("a curve object { \"keys\": [...] }", e);
        if (keys.ValueKind != JsonValueKind.Array) throw Wrong("an array of keys", keys).Under("keys");
        var frames = new Keyframe[keys.GetArrayLength()];
        int i = 0;
        foreach (JsonElement key in keys.EnumerateArray())
        {
            try { frames[i] = ReadKey(key); }
            catch (ContentPathError err) { throw err.At(i).Under("keys"); }
            i++;
        }
        // The frames go over in file order; an empty list of keys hands over an empty array. The
        // array was made here and is not used again afterwards.
        return Curve.Adopt(frames);
    }

    /// <summary>A curve key: time and value finite; an infinite tangent is a step, so only NaN is refused there.</summary>
    private static Keyframe ReadKey(JsonElement key)
    {
        if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 4) throw Wrong("an array of 4 numbers", key);
        Span<float> k = stackalloc float[4];
        int i = 0;
        foreach (JsonElement item in key.EnumerateArray())
        {
            // Places 0 and 1 are time and value, 2 and 3 the tangents, which alone may be
            // infinite.
            try { k[i] = i < 2 ? ReadFloat(item) : ReadTangent(item); }
            catch (ContentPathError err) { throw err.At(i); }
            i++;
        }
        return new Keyframe(k[0], k[1], k[2], k[3]);
    }

    /// <summary>
    /// JSON has no literal for infinity, so an infinite tangent is stored as a string. "NaN"
    /// matches neither case and falls through to ReadFloat, which refuses it, as it does a number
    /// like 1e400.
    /// </summary>
    private static float ReadTangent(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            switch (e.GetString())
            {
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        return ReadFloat(e);
    }

    private static Array ReadArray(JsonElement e, Type type, IContentReferences refs)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Wrong("an array", e);
        Type element = type.GetElementType()!;
        Array result = Array.CreateInstance(element, e.GetArrayLength());
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            // SetValue needs a value that fits the element type, which is why ReadInteger and
            // ReadEnum return the exact type and not a plain long. Elements that are arrays
            // themselves come through here again.
            try { result.SetValue(Read(item, element, null, refs), i); }
            catch (ContentPathError err) { throw err.At(i); }
            i++;
        }
        return result;
    }

    private static System.Collections.IList ReadList(JsonElement e, Type type, IContentReferences refs)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Wrong("an array", e);
        Type element = type.GetGenericArguments()[0];
        // The length goes to the type's constructor; for List<T> that is the capacity, so the list
        // starts empty and Add fills it.
        var list = (System.Collections.IList)Activator.CreateInstance(type, e.GetArrayLength())!;
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            try { list.Add(Read(item, element, null, refs)); }
            catch (ContentPathError err) { throw err.At(i); }
            i++;
        }
        return list;
    }

    /// <summary>
    /// The key comes twice, as text for messages and as UTF-8 for the look-up, and both must spell
    /// the same word. JSON null means no reference.
    /// </summary>
    private static SceneObject? ReadObject(JsonElement e, string key, ReadOnlySpan<byte> utf8Key, IContentReferences refs)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(utf8Key, out JsonElement id) || CountProperties(e) != 1)
            throw Wrong($"{{ \"{key}\": \"id\" }} or null", e);
        return ResolveId(id, refs, key);
    }

    /// <summary>
    /// An id that resolves to nothing is a fault, not a null, so a dangling reference cannot pass
    /// for an empty one.
    /// </summary>
    private static SceneObject ResolveId(JsonElement id, IContentReferences refs, string key)
    {
        if (id.ValueKind != JsonValueKind.String) throw Wrong("an object id", id).Under(key);
        return refs.ResolveObject(id) ?? throw new ContentPathError($"no object has the id '{id.GetString()}'").Under(key);
    }

    /// <summary>
    /// Finds a component by its object's id, an optional type name and an optional index among the
    /// matches. Up to three keys are legal, so the loop below refuses unknown ones by name instead
    /// of counting them.
    /// </summary>
    private static Component? ReadComponent(JsonElement e, Type type, IContentReferences refs)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("component", out JsonElement id))
            throw Wrong("{ \"component\": \"id\", \"type\": \"Name\" } or null", e);
        string? typeName = null;
        int index = 0;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "component": break;
                case "type":
                    if (p.Value.ValueKind != JsonValueKind.String) throw Wrong("a component type name", p.Value).Under("type");
                    typeName = p.Value.GetString();
                    break;
                case "index":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out index) || index < 0) throw Wrong("a component index", p.Value).Under("index");
                    break;
                default: throw new ContentPathError($"unknown key '{p.Name}' in a component reference").Under(p.Name);
            }
        }
        SceneObject obj = ResolveId(id, refs, "component");
        // Without a "type" key the member's own type is searched for. A given type may only narrow
        // it, since a component of an unrelated type could not be stored in the member.
        Type wanted = type;
        if (typeName is not null)
        {
            // Rethrown as a ContentPathError so that the outer levels can add their part of the
            // path.
            try { wanted = ContentTypes.Find(typeName, typeof(Component)); }
            catch (ContentException ce) { throw new ContentPathError(ce.Message).Under("type"); }
            if (!type.IsAssignableFrom(wanted)) throw new ContentPathError($"{wanted.FullName} is not a {type.FullName}").Under("type");
        }
        // The index counts matches, not places: for components A, B, A with A wanted, index 1
        // skips B and returns the third. Subclasses of the wanted type count as matches, so
        // component order on the object matters.
        int seen = 0;
        foreach (Component c in obj.Components)
        {
            if (!wanted.IsInstanceOfType(c)) continue;
            if (seen++ == index) return c;
        }
        throw new ContentPathError($"object '{id.GetString()}' has no {wanted.Name}{(index > 0 ? " number " + index.ToString(CultureInfo.InvariantCulture) : "")}").Under("component");
    }

    private static DataAsset? ReadAsset(JsonElement e, Type type, IContentReferences refs)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        // The path's kind is tested here as well, so GetString below cannot meet a non-string. The
        // member's type goes along to ResolveAsset.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("asset", out JsonElement path) || CountProperties(e) != 1 || path.ValueKind != JsonValueKind.String)
            throw Wrong("{ \"asset\": \"assets/name.json\" } or null", e);
        try { return refs.ResolveAsset(path.GetString()!, type); }
        catch (ContentPathError err) { throw err.Under("asset"); }
    }

    private static object? ReadRecord(JsonElement e, Type type, IContentReferences refs)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            // A struct has no null to hold, so null is a fault for it; a class record becomes
            // null.
            if (type.IsValueType) throw Wrong("an object", e);
            return null;
        }
        // The record is held as an object, so a struct is filled inside its box and that same box
        // is returned. Fields missing from the file keep what New gave them.
        object record = ComponentFactory.New(type);
        ReadMembers(e, record, refs);
        return record;
    }

    private static CallbackListBase ReadCallbacks(JsonElement e, Type type, object? existing, IContentReferences refs)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("calls", out JsonElement calls) || CountProperties(e) != 1)
            throw Wrong("{ \"calls\": [...] }", e);
        if (calls.ValueKind != JsonValueKind.Array) throw Wrong("an array of calls", calls).Under("calls");
        // The owner's list is filled in place, so code already holding it sees the new calls. One
        // is made only when none exists, for example inside an array. It is needed before the
        // loop, which takes the argument type from it.
        var list = existing as CallbackListBase ?? (CallbackListBase)Activator.CreateInstance(type, nonPublic: true)!;
        var entries = new List<PersistentCallback>(calls.GetArrayLength());
        int i = 0;
        foreach (JsonElement call in calls.EnumerateArray())
        {
            try { entries.Add(CallbackBinder.Read(call, list.ArgumentType, refs)); }
            catch (ContentPathError err) { throw err.At(i).Under("calls"); }
            i++;
        }
        // Cleared only once all calls have been read, so a bad call leaves the old entries in
        // place. An empty "calls" array empties the list.
        list.Persistent.Clear();
        foreach (PersistentCallback p in entries) list.Persistent.Add(p);
        return list;
    }

    /// <summary>
    /// Counts repeated names separately, so a test for exactly 1 refuses duplicates as well as
    /// foreign keys.
    /// </summary>
    public static int CountProperties(JsonElement e)
    {
        int n = 0;
        foreach (JsonProperty _ in e.EnumerateObject()) n++;
        return n;
    }

    /// <summary>
    /// Returns the error instead of throwing it, so a caller can add At or Under before the throw.
    /// </summary>
    public static ContentPathError Wrong(string expected, JsonElement found) => new($"expected {expected}, found {Describe(found)}");

    /// <summary>
    /// Strings and numbers are quoted from the raw JSON, so quotation marks and escapes appear as
    /// the file has them.
    /// </summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "the string " + Shorten(e.GetRawText()),
        JsonValueKind.Number => "the number " + Shorten(e.GetRawText()),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Keeps the quoted text within 40 characters: 40 pass unchanged, while 41 become the first 37
    /// plus three dots.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";
}
