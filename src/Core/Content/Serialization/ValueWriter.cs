/*
 * Stores an object's designer members as JSON through a Utf8JsonWriter. WriteMembers opens an
 * object and hands each member to Write, which picks a form by the member's declared type; records
 * lead back into WriteMembers and sequences back into Write, so nesting is handled by recursion.
 * Compact forms are built as text and passed to WriteRawValue, which keeps them on one line
 * whatever the writer's indentation. References become ids and keys supplied by IContentNames. A
 * ContentPathError raised deep inside collects member names and indexes as it unwinds, so it
 * reports where the value sits.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tarvo.Core.Engine;
using Tarvo.Core.Events;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Content.Serialization;

/// <summary>
/// Writes designer values in their stored form. Short numeric tuples (vectors, colours, curve keys)
/// stay on one line so a changed value shows as a one-line diff.
/// </summary>
internal static class ValueWriter
{
    /// <summary>
    /// Depth grows by one for a nested record and by one for a sequence element, so a record inside
    /// a list costs two levels. Depth 32 is still written; 33 throws.
    /// </summary>
    private const int MaxDepth = 32;

    /// <summary>
    /// The owner must not be null, because its runtime type selects the members. An exception
    /// leaves the JSON object open, so output written up to then is incomplete.
    /// </summary>
    public static void WriteMembers(Utf8JsonWriter w, object owner, IContentNames names, int depth = 0)
    {
        if (depth > MaxDepth) throw new ContentPathError($"designer values nest deeper than {MaxDepth} levels (a record that holds itself?)");
        w.WriteStartObject();
        foreach (DesignerMember m in DesignerMembers.Of(owner.GetType()))
        {
            w.WritePropertyName(m.Name);
            // Path parts are added from the inside out: a failure in element 2 of a member gets
            // At(2) in WriteSequence first, then the member's name here.
            try { Write(w, m.Get(owner), m.Type, names, depth); }
            catch (ContentPathError e) { throw e.Under(m.Name); }
        }
        w.WriteEndObject();
    }

    public static void Write(Utf8JsonWriter w, object? value, Type type, IContentNames names, int depth)
    {
        // The declared type decides, not the value, so a null still reaches the right case. Value
        // types are unboxed by the casts and must not be null.
        switch (DesignerMembers.KindOf(type))
        {
            case ValueKind.Bool: w.WriteBooleanValue((bool)value!); break;
            // The invariant culture keeps a regional minus sign out of the raw JSON.
            case ValueKind.Integer: w.WriteRawValue(Convert.ToString(value, CultureInfo.InvariantCulture)!); break;
            case ValueKind.Float: w.WriteRawValue(Number((float)value!)); break;
            case ValueKind.Double: w.WriteRawValue(Number((double)value!)); break;
            case ValueKind.String:
                if (value is null) w.WriteNullValue(); else w.WriteStringValue((string)value);
                break;
            case ValueKind.Enum:
                // Values without a name ("every stage" as -1, unnamed flag bits) are stored as their number.
                string name = Enum.Format(type, value!, "G");
                // An enum name cannot start with a digit or a minus sign, so the first character
                // tells whether "G" found a name. An unnamed -1 is stored as the number -1, while
                // named flags give a string such as "A, B".
                if (name.Length > 0 && (char.IsDigit(name[0]) || name[0] == '-')) w.WriteRawValue(Enum.Format(type, value!, "D"));
                else w.WriteStringValue(name);
                break;
            case ValueKind.Vec2: { var v = (Vec2)value!; w.WriteRawValue(Tuple(v.X, v.Y)); break; }
            case ValueKind.Vec3: { var v = (Vec3)value!; w.WriteRawValue(Tuple(v.X, v.Y, v.Z)); break; }
            case ValueKind.Quat: { var v = (Quat)value!; w.WriteRawValue(Tuple(v.X, v.Y, v.Z, v.W)); break; }
            case ValueKind.Rgba: { var v = (Rgba)value!; w.WriteRawValue(Tuple(v.R, v.G, v.B, v.A)); break; }
            case ValueKind.LayerBits: w.WriteRawValue(LayerMask((LayerBits)value!)); break;
            case ValueKind.Curve: WriteCurve(w, (Curve?)value); break;
            case ValueKind.Array:
            case ValueKind.List: WriteSequence(w, (System.Collections.IList?)value, DesignerMembers.ElementOf(type), names, depth); break;
            case ValueKind.ObjectRef: WriteRef(w, "object", (SceneObject?)value, names); break;
            // A transform is stored by the id of the object it belongs to; the "transform" key
            // alone sets it apart from an object reference.
            case ValueKind.TransformRef: WriteRef(w, "transform", ((SceneTransform?)value)?.Object, names); break;
            case ValueKind.ComponentRef: WriteComponentRef(w, (Component?)value, names); break;
            case ValueKind.AssetRef:
                if (value is null) { w.WriteNullValue(); break; }
                w.WriteRawValue("{ \"asset\": " + Quote(names.AssetKeyOf((DataAsset)value)) + " }");
                break;
            case ValueKind.Callbacks: WriteCallbacks(w, (CallbackListBase?)value, names); break;
            case ValueKind.Record:
                if (value is null) w.WriteNullValue();
                else WriteMembers(w, value, names, depth + 1);
                break;
            default: throw new ContentPathError($"values of type {type.FullName} cannot be stored");
        }
    }

    /// <summary>
    /// Formats as float without widening, so 0.1f is stored as 0.1 and not 0.10000000149011612.
    /// JSON has no number for NaN or the infinities, so those become quoted strings.
    /// </summary>
    public static string Number(float f) =>
        float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : "\"" + (float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity") + "\"";

    private static string Number(double d) =>
        double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "\"" + (double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity") + "\"";

    /// <summary>
    /// Tuple(1f, 0.5f, -2f) gives [1, 0.5, -2]. Position alone identifies each part, so argument
    /// order is part of the stored format.
    /// </summary>
    public static string Tuple(params float[] values)
    {
        var sb = new StringBuilder(values.Length * 8);
        sb.Append('[');
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(Number(values[i]));
        }
        return sb.Append(']').ToString();
    }

    private static string Quote(string s) => JsonSerializer.Serialize(s, s_relaxed);

    /// <summary>
    /// Leaves non-ASCII letters and characters such as + or &lt; readable, while quotes and
    /// backslashes are still escaped as the hand-built JSON needs.
    /// </summary>
    private static readonly JsonSerializerOptions s_relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Gives a list of layer names, or one number for the whole mask if a set bit has no name. With
    /// bits 0 and 3 set, the result is two names, or 9 if layer 3 is unnamed. An empty mask gives
    /// [].
    /// </summary>
    public static string LayerMask(LayerBits bits)
    {
        int v = bits.Value;
        var sb = new StringBuilder("[");
        for (int layer = 0; layer < 32; layer++)
        {
            // Compares with zero rather than testing for a positive result, because 1 << 31 is
            // negative.
            if ((v & (1 << layer)) == 0) continue;
            string? name = LayerTable.NameOf(layer);
            // Drops the names gathered so far, since a partial list would lose the unnamed bit.
            if (name is null) return v.ToString(CultureInfo.InvariantCulture);
            if (sb.Length > 1) sb.Append(", ");
            sb.Append(Quote(name));
        }
        return sb.Append(']').ToString();
    }

    private static void WriteCurve(Utf8JsonWriter w, Curve? curve)
    {
        if (curve is null) { w.WriteNullValue(); return; }
        // One line per curve: the raw writer cannot indent items inside an array it did not open.
        var sb = new StringBuilder("{ \"keys\": [");
        int i = 0;
        foreach (Keyframe k in curve.Keys)
        {
            if (i++ > 0) sb.Append(", ");
            sb.Append(Tuple(k.Time, k.Value, k.InTangent, k.OutTangent));
        }
        w.WriteRawValue(sb.Append("] }").ToString());
    }

    private static void WriteSequence(Utf8JsonWriter w, System.Collections.IList? list, Type element, IContentNames names, int depth)
    {
        // Null and empty lists are stored alike, unlike a null string, record or curve, which is
        // stored as null.
        if (list is null) { w.WriteRawValue("[]"); return; }
        ValueKind kind = DesignerMembers.KindOf(element);
        if (kind is ValueKind.Bool or ValueKind.Integer or ValueKind.Float or ValueKind.Double)
        {
            // Numbers and flags stay on one line.
            var sb = new StringBuilder("[");
            for (int i = 0; i < list.Count; i++)
            {
                if (i > 0) sb.Append(", ");
                object item = list[i]!;
                sb.Append(kind switch
                {
                    ValueKind.Bool => (bool)item ? "true" : "false",
                    ValueKind.Float => Number((float)item),
                    ValueKind.Double => Number((double)item),
                    _ => Convert.ToString(item, CultureInfo.InvariantCulture),
                });
            }
            w.WriteRawValue(sb.Append(']').ToString());
            return;
        }
        w.WriteStartArray();
        for (int i = 0; i < list.Count; i++)
        {
            try { Write(w, list[i], element, names, depth + 1); }
            catch (ContentPathError e) { throw e.At(i); }
        }
        w.WriteEndArray();
    }

    private static void WriteRef(Utf8JsonWriter w, string key, SceneObject? obj, IContentNames names)
    {
        // A destroyed object is stored as null, and this is checked before an id is requested.
        if (obj is null || obj.IsDestroyed) { w.WriteNullValue(); return; }
        w.WriteRawValue("{ \"" + key + "\": " + Quote(names.IdOf(obj)) + " }");
    }

    private static void WriteComponentRef(Utf8JsonWriter w, Component? c, IContentNames names)
    {
        if (c is null || c.IsDestroyed) { w.WriteNullValue(); return; }
        Type type = c.GetType();
        // Counts earlier components on the same object that match this type, subclasses included.
        // In Light, Mesh, Light the last gets index 1; the first gets 0, which is left out of the
        // text. Reordering components can therefore change what is stored.
        int index = 0;
        foreach (Component other in c.Object.Components)
        {
            if (ReferenceEquals(other, c)) break;
            if (type.IsInstanceOfType(other)) index++;
        }
        string text = "{ \"component\": " + Quote(names.IdOf(c.Object)) + ", \"type\": " + Quote(ContentTypes.NameOf(type))
            + (index > 0 ? ", \"index\": " + index.ToString(CultureInfo.InvariantCulture) : "") + " }";
        w.WriteRawValue(text);
    }

    /// <summary>
    /// A null list gives the same empty "calls" array as a list without entries.
    /// </summary>
    private static void WriteCallbacks(Utf8JsonWriter w, CallbackListBase? list, IContentNames names)
    {
        w.WriteStartObject();
        w.WritePropertyName("calls");
        w.WriteStartArray();
        if (list is not null)
        {
            for (int i = 0; i < list.Persistent.Count; i++)
            {
                try { WriteCall(w, list.Persistent[i], names); }
                catch (ContentPathError e) { throw e.At(i).Under("calls"); }
            }
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteCall(Utf8JsonWriter w, PersistentCallback p, IContentNames names)
    {
        SceneObject? target = p.Target switch
        {
            SceneObject o => o,
            Component c => c.Object,
            _ => null,
        };
        // Unlike a plain reference, a call without a live target is an error, raised before the
        // call's object is opened.
        if (target is null || target.IsDestroyed) throw new ContentPathError("the call's target is gone").Under("target");
        w.WriteStartObject();
        w.WriteString("target", names.IdOf(target));
        // A recorded component type wins over the target's runtime type. The text is empty when
        // neither exists, as when the target is the scene object itself.
        w.WriteString("component", p.ComponentType ?? (p.Target is Component tc ? ContentTypes.NameOf(tc.GetType()) : ""));
        w.WriteString("method", p.Method);
        w.WriteString("argument", p.Argument.ToString());
        // Argument kinds without a case here get no "value" property.
        switch (p.Argument)
        {
            case CallbackArgumentKind.Bool: w.WriteBoolean("value", p.BoolValue); break;
            case CallbackArgumentKind.Int: w.WriteNumber("value", p.IntValue); break;
            // Goes through Number because WriteNumber rejects NaN and the infinities.
            case CallbackArgumentKind.Float: w.WritePropertyName("value"); w.WriteRawValue(Number(p.FloatValue)); break;
            case CallbackArgumentKind.String: w.WriteString("value", p.StringValue); break;
            case CallbackArgumentKind.Object:
                w.WritePropertyName("value");
                switch (p.ObjectValue)
                {
                    case Component c: WriteComponentRef(w, c, names); break;
                    case SceneObject o: WriteRef(w, "object", o, names); break;
                    default: w.WriteNullValue(); break;
                }
                break;
        }
        w.WriteEndObject();
    }
}
