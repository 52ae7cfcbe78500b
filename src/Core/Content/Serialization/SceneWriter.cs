/*
 * Turns live scene objects into the bytes of a scene file. Flatten makes the parents-first list
 * that Write is meant to receive; Write then runs WriteObject over that list with one JSON writer
 * on a buffer kept per thread, and copies the result out. An object names its parent only when the
 * parent is in the same list, so the top of a saved subtree becomes a root in the file. A
 * ContentPathError gains a key or index at each level it leaves, ending as a path such as objects,
 * 3, components, 0, fields.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Content.Serialization;

/// <summary>
/// Writes objects (each root with its whole subtree) in the scene format: parents before children,
/// siblings in order, default values left out, two-space indentation and a final newline.
/// </summary>
internal static class SceneWriter
{
    /// <summary>
    /// The fixed newline keeps the bytes the same on every operating system, and the relaxed
    /// encoder leaves characters such as é or &amp; readable instead of writing them as escapes.
    /// </summary>
    public static readonly JsonWriterOptions Options = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NewLine = "\n",
    };

    /// <summary>Every object of the given roots' subtrees, parents first.</summary>
    public static List<SceneObject> Flatten(IEnumerable<SceneObject> roots)
    {
        var all = new List<SceneObject>();
        var pending = new Stack<SceneObject>();
        foreach (SceneObject r in roots) Flatten(r, all, pending);
        return all;
    }

    /// <summary>Adds every object of the root's subtree to <paramref name="all"/>, parents first; <paramref name="pending"/> is the caller's work list, left empty.</summary>
    public static void Flatten(SceneObject root, List<SceneObject> all, Stack<SceneObject> pending)
    {
        // A loop with its own stack, not recursion: a parent chain can be far deeper than the thread's stack.
        pending.Push(root);
        while (pending.Count > 0)
        {
            SceneObject o = pending.Pop();
            // The children are pushed only further down, so skipping a destroyed object leaves out
            // its whole subtree.
            if (o.IsDestroyed) continue;
            all.Add(o);
            IReadOnlyList<SceneTransform> children = o.Transform.Children;
            // Pushed last to first because the stack reverses them: children A, B go on as B, A,
            // so A and all below it come out before B.
            for (int i = children.Count - 1; i >= 0; i--) pending.Push(children[i].Object);
        }
    }

    // One buffer per thread, kept between saves: growing a fresh one for every save made large
    // saves churn the large-object heap and set off full collections.
    [ThreadStatic] private static System.Buffers.ArrayBufferWriter<byte>? t_buffer;
    private const int KeptBufferBytes = 16 * 1024 * 1024;

    /// <summary>
    /// The ids are asked for while the shared buffer is being filled, so an IContentNames must not
    /// call Write on the same thread.
    /// </summary>
    public static byte[] Write(IReadOnlyList<SceneObject> objects, IContentNames names)
    {
        System.Buffers.ArrayBufferWriter<byte> buffer = t_buffer ??= new System.Buffers.ArrayBufferWriter<byte>(64 * 1024);
        buffer.ResetWrittenCount();
        try
        {
            return WriteInto(buffer, objects, names);
        }
        finally
        {
            // Runs after a fault too, so a half-written document is forgotten. The result was
            // copied out before this point, so neither branch touches it.
            if (buffer.Capacity > KeptBufferBytes) t_buffer = null;
            else buffer.ResetWrittenCount();
        }
    }

    private static byte[] WriteInto(System.Buffers.ArrayBufferWriter<byte> buffer, IReadOnlyList<SceneObject> objects, IContentNames names)
    {
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            // Compared by reference, so membership means this very object and not one that counts
            // as equal to it.
            var inSet = new HashSet<SceneObject>(objects, ReferenceEqualityComparer.Instance);
            w.WriteStartObject();
            w.WritePropertyName("objects");
            w.WriteStartArray();
            for (int i = 0; i < objects.Count; i++)
            {
                try { WriteObject(w, objects[i], inSet, names); }
                catch (ContentPathError e) { throw e.At(i).Under("objects"); }
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Read only after the block above has closed: disposing the JSON writer flushes its last
        // bytes into the buffer. The extra byte holds the final newline.
        var bytes = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(bytes);
        bytes[^1] = (byte)'\n';
        return bytes;
    }

    private static void WriteObject(Utf8JsonWriter w, SceneObject o, HashSet<SceneObject> inSet, IContentNames names)
    {
        w.WriteStartObject();
        w.WriteString("id", names.IdOf(o));
        w.WriteString("name", o.Name);
        if (!o.ActiveSelf) w.WriteBoolean("active", false);
        if (!string.Equals(o.Tag, SceneObject.Untagged, StringComparison.Ordinal)) w.WriteString("tag", o.Tag);
        if (o.Layer != 0)
        {
            string? layer = LayerTable.NameOf(o.Layer);
            // A layer without a name falls back to its number, a form ValueReader.ReadLayer
            // accepts as well.
            if (layer is null) w.WriteNumber("layer", o.Layer); else w.WriteString("layer", layer);
        }
        SceneTransform? parent = o.Transform.Parent;
        if (parent is not null && inSet.Contains(parent.Object)) w.WriteString("parent", names.IdOf(parent.Object));
        Vec3 p = o.Transform.LocalPosition, s = o.Transform.LocalScale;
        Quat r = o.Transform.LocalRotation;
        // Exact comparisons without tolerance, here and for rotation and scale: 0.0001 is still
        // written. The raw write puts in the tuple's text as it stands, so that text must be valid
        // JSON.
        if (p.X != 0f || p.Y != 0f || p.Z != 0f) { w.WritePropertyName("position"); w.WriteRawValue(ValueWriter.Tuple(p.X, p.Y, p.Z)); }
        if (r.X != 0f || r.Y != 0f || r.Z != 0f || r.W != 1f) { w.WritePropertyName("rotation"); w.WriteRawValue(ValueWriter.Tuple(r.X, r.Y, r.Z, r.W)); }
        if (s.X != 1f || s.Y != 1f || s.Z != 1f) { w.WritePropertyName("scale"); w.WriteRawValue(ValueWriter.Tuple(s.X, s.Y, s.Z)); }
        w.WritePropertyName("components");
        w.WriteStartArray();
        // Counts written components, not places in the object's list, so a fault's index matches
        // the file: if the first component is destroyed, the second is number 0.
        int k = 0;
        foreach (Component c in o.Components)
        {
            if (c.IsDestroyed) continue;
            try
            {
                w.WriteStartObject();
                w.WriteString("type", ContentTypes.NameOf(c.GetType()));
                if (!c.Enabled) w.WriteBoolean("enabled", false);
                w.WritePropertyName("fields");
                ValueWriter.WriteMembers(w, c, names);
                w.WriteEndObject();
            }
            catch (ContentPathError e) { throw e.Under("fields").At(k).Under("components"); }
            k++;
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Lower-cases letters and digits and turns each run of other characters into one hyphen, with
    /// none at either end: "Big  Door (2)!" gives "big-door-2". Different names can share a slug
    /// ("A b" and "a-b"), so the result is no unique id by itself.
    /// </summary>
    public static string Slug(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char ch in name)
        {
            if (char.IsLetterOrDigit(ch)) sb.Append(char.ToLowerInvariant(ch));
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
        }
        while (sb.Length > 0 && sb[^1] == '-') sb.Length--;
        return sb.Length == 0 ? "object" : sb.ToString();
    }
}
