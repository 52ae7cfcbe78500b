/*
 * Turns the entry and component tables filled by the first pass into suspended objects. Link
 * resolves each parent id to a table index and refuses cycles, which lets Create follow those
 * indices upward without looping. ReadFields then goes back to the stored byte ranges and sets the
 * designer values; it needs the objects created beforehand, since a reference to one not made yet
 * would resolve to null. Faults gather their path step by step as they rise, and Fail turns them
 * into a ContentException that names the file.
 */
using System.Reflection;
using System.Text.Json;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Content.Serialization;

// Linking the tree, making the objects, and the second pass over the components' fields.
internal sealed partial class SceneReader
{
    /// <summary>
    /// The ids of the whole file must be in _index before this runs, since a child may stand before
    /// its parent.
    /// </summary>
    private void Link(bool singleRoot)
    {
        int roots = 0;
        for (int k = 0; k < _count; k++)
        {
            ref Entry entry = ref _entries[k];
            if (entry.ParentStart < 0) { entry.Parent = -1; roots++; continue; }
            entry.Parent = ParentIndex(in entry);
            if (entry.Parent < 0)
                throw new ContentPathError($"no object has the id '{ParentText(in entry)}'").Under("parent").At(k).Under("objects");
        }
        CheckForCycles();
        // Comes after the cycle check, so a template whose objects all sit in a loop is reported
        // as a cycle and not as having 0 roots. An empty list does get here and is refused.
        if (singleRoot && roots != 1)
            throw new ContentPathError($"a template has exactly one root object; this one has {roots}").Under("objects");
    }

    private int ParentIndex(in Entry entry)
    {
        // When the id was escaped, the stored bytes still hold their backslashes, so only the
        // unescaped string can match.
        if (entry.EscapedParent is { } escaped) return _index.TryGetValue(escaped, out int e) ? e : -1;
        return IndexOf(_bytes.Span.Slice(entry.ParentStart, entry.ParentLength));
    }

    private string ParentText(in Entry entry) =>
        entry.EscapedParent ?? System.Text.Encoding.UTF8.GetString(_bytes.Span.Slice(entry.ParentStart, entry.ParentLength));

    /// <summary>The index of the object with an id given as unescaped UTF-8, or -1; a short one is looked up without making a string.</summary>
    private int IndexOf(ReadOnlySpan<byte> utf8)
    {
        // UTF-8 never yields more UTF-16 units than it has bytes, so 256 chars hold any id of up
        // to 256 bytes. Longer ids, and bytes that are not valid UTF-8, go on to the string
        // look-up.
        if (utf8.Length <= 256)
        {
            Span<char> chars = stackalloc char[256];
            if (System.Text.Unicode.Utf8.ToUtf16(utf8, chars, out _, out int written, replaceInvalidSequences: false) == System.Buffers.OperationStatus.Done)
                return _indexByChars.TryGetValue(chars[..written], out int found) ? found : -1;
        }
        return _index.TryGetValue(System.Text.Encoding.UTF8.GetString(utf8), out int i) ? i : -1;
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
            // With parents 0 to 1, 1 to 2 and 2 back to 1, the walk from 0 marks all three and
            // then meets 1 while it is OnWalk, so the error names object 1 although the walk began
            // at 0.
            while (p >= 0 && entries[p].Visit == 0)
            {
                entries[p].Visit = OnWalk;
                p = entries[p].Parent;
            }
            if (p >= 0 && entries[p].Visit == OnWalk)
                throw new ContentPathError($"object '{entries[p].Id}' is its own ancestor").Under("parent").At(p).Under("objects");
            // Closes the walk. Objects left at OnWalk would make a later walk that merely joins
            // the same ancestors look like a cycle.
            for (int q = k; q >= 0 && entries[q].Visit == OnWalk; q = entries[q].Parent) entries[q].Visit = Checked;
        }
    }

    /// <summary>Creates the object and, first, any of its ancestors not made yet; a loop, since chains can be very long.</summary>
    private void Create(int i, Scene scene, SceneTransform? under, List<SceneObject> built, ref int current, Stack<int> pending)
    {
        // Children are pushed before their parents, so popping makes parents first and the built
        // list keeps that order. An object already made as another's ancestor pushes nothing.
        for (int p = i; p >= 0 && _entries[p].Object is null; p = _entries[p].Parent) pending.Push(p);
        while (pending.Count > 0) CreateOne(pending.Pop(), scene, under, built, ref current);
    }

    private void CreateOne(int i, Scene scene, SceneTransform? under, List<SceneObject> built, ref int current)
    {
        ref Entry entry = ref _entries[i];
        // Set before anything here can throw, so that Fail can name this object.
        current = i;
        // Only roots go below the caller's transform. For the rest, Create's order ensures that
        // the parent's object exists by now.
        SceneTransform? parent = entry.Parent >= 0 ? _entries[entry.Parent].Object!.Transform : under;
        SceneObject obj = _engine.CreateObject(entry.Name!, parent, scene, suspended: true);
        entry.Object = obj;
        // Listed at once, so a fault in a later step still leaves the half-made object where the
        // caller can find it.
        built.Add(obj);
        ObjectIds.Set(obj, entry.Id!);
        if (entry.Inactive) obj.SetActive(false);
        if (entry.Tag is { } tag) obj.Tag = tag;
        obj.Layer = entry.Layer;
        for (int k = 0; k < entry.ComponentsCount; k++)
        {
            // Taken by reference, so the component made here is stored in the table, where
            // ReadFields picks it up.
            ref PendingComponent c = ref _components[entry.ComponentsStart + k];
            try { c.Component = obj.AddComponentSuspended(NewComponent(c.Type.Type), c.Enabled); }
            catch (ContentPathError e) { throw e.At(k).Under("components").At(i).Under("objects"); }
        }
        obj.Transform.LocalPosition = entry.Position;
        obj.Transform.LocalRotation = entry.Rotation;
        obj.Transform.LocalScale = entry.Scale;
    }

    /// <summary>
    /// Reflection wraps what a constructor throws in a TargetInvocationException, so the inner
    /// message is the one shown. Each failure becomes a ContentPathError, which CreateOne can
    /// extend with the component's and object's place.
    /// </summary>
    private static Component NewComponent(Type type)
    {
        try { return ComponentFactory.Create(type); }
        catch (MissingMethodException) { throw new ContentPathError($"{type.FullName} has no parameterless constructor").Under("type"); }
        catch (TargetInvocationException e) { throw new ContentPathError($"{type.FullName} could not be created: {e.InnerException?.Message}").Under("type"); }
        catch (Exception e) { throw new ContentPathError($"{type.FullName} could not be created: {e.Message}").Under("type"); }
    }

    private void ReadFields(int i)
    {
        ref Entry entry = ref _entries[i];
        for (int k = 0; k < entry.ComponentsCount; k++)
        {
            ref PendingComponent c = ref _components[entry.ComponentsStart + k];
            // The start is -1 when the component had no "fields" key; it then keeps the values its
            // constructor gave it.
            if (c.FieldsStart < 0) continue;
            try { ReadFields(c.Component!, c.Type.Members, c.FieldsStart, c.FieldsLength); }
            catch (ContentPathError e) { throw e.Under("fields").At(k).Under("components").At(i).Under("objects"); }
            catch (TargetInvocationException e) { throw new ContentPathError($"setting a field failed: {e.InnerException?.Message}").Under("fields").At(k).Under("components").At(i).Under("objects"); }
        }
    }

    /// <summary>Reads one component's fields object, which the first pass found at <paramref name="start"/>, in file order.</summary>
    private void ReadFields(Component owner, DesignerMember[] members, int start, int length)
    {
        var r = new Utf8JsonReader(_bytes.Span.Slice(start, length), s_options);
        r.Read();
        ulong seen = 0;
        // One bit per member fits a ulong up to 64 members. C# takes the shift count modulo 64, so
        // member 64 would share a bit with member 0 and be refused as a duplicate; larger types
        // use the array.
        bool[]? seenMany = members.Length > 64 ? new bool[members.Length] : null;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            int m = MemberIndex(members, ref r);
            if (m < 0)
            {
                // Names of runtime state are passed over, value included, instead of being
                // refused. ValueSpan holds raw bytes, so an escaped name is not tested here and
                // ends as an unknown field.
                if (!r.ValueIsEscaped && DesignerMembers.IsRuntimeState(owner.GetType(), r.ValueSpan))
                {
                    r.Read();
                    r.Skip();
                    continue;
                }
                string name = r.GetString()!;
                throw new ContentPathError($"unknown field '{name}' on {owner.GetType().FullName}").Under(name);
            }
            // This reader counts positions from its slice; passing the start lets Duplicate turn
            // them into positions in the file.
            if (seenMany is not null ? seenMany[m] : (seen & (1UL << m)) != 0) throw Duplicate(ref r, start);
            if (seenMany is not null) seenMany[m] = true;
            else seen |= 1UL << m;
            DesignerMember member = members[m];
            r.Read();
            try { ReadValue(ref r, start, owner, member); }
            catch (ContentPathError e) { throw e.Under(member.Name); }
        }
    }

    private static int MemberIndex(DesignerMember[] members, ref Utf8JsonReader r)
    {
        for (int i = 0; i < members.Length; i++)
            if (r.ValueTextEquals(members[i].Utf8Name)) return i;
        return -1;
    }

    private void ReadValue(ref Utf8JsonReader r, int offset, object owner, DesignerMember member)
    {
        // Start and depth are taken before any quick attempt, because a failed one may leave the
        // reader inside the value. The depth lets SkipRest reach the value's end, and the start
        // lets ValueAt parse it again whole.
        long start = offset + r.TokenStartIndex;
        int depth = r.CurrentDepth;
        if (member.TrySetFrom(owner, ref r)) return;
        switch (member.Kind)
        {
            case ValueKind.Curve:
                if (TokenValues.TryCurve(ref r, out Curve? curve)) { member.Set(owner, curve); return; }
                break;
            case ValueKind.TransformRef:
                if (TryReference(ref r, "transform"u8, out SceneObject? target)) { member.Set(owner, target?.Transform); return; }
                break;
            case ValueKind.ObjectRef:
                if (TryReference(ref r, "object"u8, out SceneObject? obj)) { member.Set(owner, obj); return; }
                break;
        }
        TokenValues.SkipRest(ref r, depth);
        using JsonDocument value = ValueAt(start);
        ValueReader.ReadMember(value.RootElement, owner, member, this);
    }

    /// <summary>At { "key": "id" } naming an object of this file, or null. An object of an outer file, or a fault, goes the long way.</summary>
    private bool TryReference(ref Utf8JsonReader r, ReadOnlySpan<byte> key, out SceneObject? found)
    {
        found = null;
        if (r.TokenType == JsonTokenType.Null) return true;
        if (r.TokenType != JsonTokenType.StartObject || !r.Read() || r.TokenType != JsonTokenType.PropertyName || !r.ValueTextEquals(key)) return false;
        if (!r.Read() || r.TokenType != JsonTokenType.String) return false;
        int i = r.ValueIsEscaped ? (_index.TryGetValue(r.GetString()!, out int e) ? e : -1) : IndexOf(r.ValueSpan);
        if (i < 0) return false;
        found = _entries[i].Object;
        // A further key, as in { "object": "a", "x": 1 }, gives false with the object already set.
        // Callers use it only on true, so the long way then judges the whole value.
        return r.Read() && r.TokenType == JsonTokenType.EndObject;
    }

    /// <summary>
    /// An id in this file hides the same id in the outer resolver.
    /// </summary>
    SceneObject? IContentReferences.ResolveObject(string id) =>
        _index.TryGetValue(id, out int i) ? _entries[i].Object : _outer?.ResolveObject(id);

    SceneObject? IContentReferences.ResolveObject(JsonElement id)
    {
        ReadOnlySpan<byte> raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(id);
        // The raw value keeps its quotes: "door" is 6 bytes, of which the slice leaves 4.
        if (raw.Length >= 2 && raw[0] == (byte)'"') raw = raw[1..^1];
        int i = raw.IndexOf((byte)'\\') < 0 ? IndexOf(raw) : (_index.TryGetValue(id.GetString()!, out int e) ? e : -1);
        return i >= 0 ? _entries[i].Object : _outer?.ResolveObject(id.GetString()!);
    }

    DataAsset? IContentReferences.ResolveAsset(string key, Type type)
    {
        // An outer resolver decides alone; this reader's own asset function is not tried after it.
        if (_outer is not null) return _outer.ResolveAsset(key, type);
        if (_assets is null) throw new ContentPathError("assets cannot be referenced here");
        // Converted so that the catches further up, which handle ContentPathError, can add the
        // field's path.
        try { return _assets(key, type); }
        catch (ContentException e) { throw new ContentPathError(e.Message); }
    }

    private ContentException Fail(Exception e, int current)
    {
        // An index of -1 means that no object can be blamed, and the message then carries no
        // object label.
        string? label = current >= 0 && current < _count && _entries[current].Id is { } id
            ? $"object '{id}' ({_entries[current].Name})"
            : null;
        // Only a ContentPathError brings a path. Other failures, malformed JSON among them, keep
        // just their message.
        return e switch
        {
            ContentPathError p => new ContentException(_file, label, p.Path, p.Detail),
            ContentException c => new ContentException(_file, label, null, c.Message),
            TargetInvocationException t => new ContentException(_file, label, null, t.InnerException?.Message ?? t.Message),
            _ => new ContentException(_file, label, null, e.Message),
        };
    }
}
