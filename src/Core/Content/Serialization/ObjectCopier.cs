using System.Reflection;
using Tarvo.Core.Engine;
using Tarvo.Core.Events;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Content.Serialization;

/// <summary>
/// Copies a built subtree object by object, in memory: the same designer values a save and a load
/// would carry, without writing or parsing any text. References inside the subtree point at the
/// copy; references outside it (other objects, assets) keep their targets.
/// </summary>
internal sealed class ObjectCopier
{
    private readonly Dictionary<SceneObject, SceneObject> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _subtree = [];
    private readonly Stack<SceneObject> _pending = new();
    private readonly List<SceneObject> _built = [];

    // Copiers not in use, kept with their buffers: a section spawned every few seconds needs no new map and lists each time.
    // A creation callback may spawn again while a copy is being committed, so each spawn in progress takes one of its own.
    [ThreadStatic] private static Stack<ObjectCopier>? t_free;

    private ObjectCopier() { }

    /// <summary>A copier for one spawn; give it back with <see cref="Return"/> once its copies are committed or discarded.</summary>
    public static ObjectCopier Rent() => t_free is { Count: > 0 } free ? free.Pop() : new ObjectCopier();

    public void Return()
    {
        _map.Clear();
        _subtree.Clear();
        _pending.Clear();
        _built.Clear();
        (t_free ??= new Stack<ObjectCopier>()).Push(this);
    }

    /// <summary>The suspended copies, parents first, in a list the copier owns until it is returned; the caller commits or discards them.</summary>
    public List<SceneObject> Copy(GameEngine engine, SceneObject original, Scene scene, SceneTransform? parent)
    {
        List<SceneObject> subtree = _subtree;
        SceneWriter.Flatten(original, subtree, _pending);
        List<SceneObject> built = _built;
        try
        {
            for (int s = 0; s < subtree.Count; s++)
            {
                SceneObject source = subtree[s];
                SceneTransform? under = ReferenceEquals(source, original) ? parent : _map[source.Transform.Parent!.Object].Transform;
                SceneObject copy = engine.CreateObject(source.Name, under, scene, suspended: true);
                built.Add(copy);
                _map[source] = copy;
                copy.SetActive(source.ActiveSelf);
                copy.Tag = source.Tag;
                copy.Layer = source.Layer;
                SceneTransform from = source.Transform, to = copy.Transform;
                to.ReserveChildren(from.ChildCount);
                copy.ReserveComponents(source.ComponentCount);
                to.LocalPosition = from.LocalPosition;
                to.LocalRotation = from.LocalRotation;
                to.LocalScale = from.LocalScale;
                // By index: asking an object of one component for its list would make it keep one.
                for (int k = 0; k < source.ComponentCount; k++)
                {
                    Component c = source.ComponentAt(k);
                    engine.AddComponentSuspended(copy, c.GetType(), c.Enabled);
                }
            }
            for (int i = 0; i < subtree.Count; i++)
            {
                SceneObject from = subtree[i], to = built[i];
                for (int k = 0; k < from.ComponentCount; k++) CopyMembers(from.ComponentAt(k), to.ComponentAt(k));
            }
            return built;
        }
        catch
        {
            engine.DiscardSuspended(built);
            throw;
        }
    }

    private void CopyMembers(object from, object to)
    {
        DesignerMember[] members = DesignerMembers.Of(from.GetType());
        for (int i = 0; i < members.Length; i++)
        {
            DesignerMember m = members[i];
            if (m.TryCopy(from, to)) continue;
            // Only a callback list is filled in place: the copy's own list may already have listeners its constructor added.
            object? existing = DesignerMembers.KindOf(m.Type) == ValueKind.Callbacks ? m.Get(to) : null;
            m.Set(to, CopyValue(m.Get(from), m.Type, existing));
        }
    }

    private object? CopyValue(object? value, Type type, object? existing)
    {
        if (value is null) return null;
        switch (DesignerMembers.KindOf(type))
        {
            case ValueKind.Curve: return new Curve(((Curve)value).Keys.ToArray());
            case ValueKind.Array:
            {
                var source = (Array)value;
                Type element = type.GetElementType()!;
                var copy = Array.CreateInstance(element, source.Length);
                for (int i = 0; i < source.Length; i++) copy.SetValue(CopyValue(source.GetValue(i), element, null), i);
                return copy;
            }
            case ValueKind.List:
            {
                var source = (System.Collections.IList)value;
                Type element = type.GetGenericArguments()[0];
                var copy = (System.Collections.IList)Activator.CreateInstance(type, source.Count)!;
                foreach (object? item in source) copy.Add(CopyValue(item, element, null));
                return copy;
            }
            case ValueKind.ObjectRef: return Remap((SceneObject)value);
            case ValueKind.TransformRef: return Remap(((SceneTransform)value).Object).Transform;
            case ValueKind.ComponentRef: return Remap((Component)value);
            case ValueKind.Callbacks: return CopyCallbacks((CallbackListBase)value, type, existing);
            case ValueKind.Record:
            {
                // A boxed struct is already a copy of every field; a class gets a fresh instance.
                object copy = type.IsValueType ? value : ComponentFactory.New(type);
                CopyMembers(value, copy);
                return copy;
            }
            default:
                // Numbers, strings, enums, vectors, layer masks and shared assets are values or shared as they are.
                return value;
        }
    }

    private SceneObject Remap(SceneObject o) => _map.TryGetValue(o, out SceneObject? copy) ? copy : o;

    private Component Remap(Component c)
    {
        // A destroyed component, or one on an object outside the subtree, keeps its original
        // reference.
        if (c.IsDestroyed || !_map.TryGetValue(c.Object, out SceneObject? copy)) return c;
        IReadOnlyList<Component> from = c.Object.Components;
        // The position on the source object finds the counterpart: the component at index 2 maps
        // to index 2 on the copy.
        for (int i = 0; i < from.Count; i++)
            if (ReferenceEquals(from[i], c)) return copy.Components[i];
        return c;
    }

    private EngineObject? Remap(EngineObject? o) => o switch
    {
        SceneObject s => Remap(s),
        Component c => Remap(c),
        _ => o,
    };

    private CallbackListBase CopyCallbacks(CallbackListBase source, Type type, object? existing)
    {
        var list = existing as CallbackListBase ?? (CallbackListBase)Activator.CreateInstance(type, nonPublic: true)!;
        // Removes entries the copy's constructor may have added, so the list ends up with exactly
        // the source's persistent entries.
        list.Persistent.Clear();
        foreach (PersistentCallback p in source.Persistent)
        {
            var entry = new PersistentCallback
            {
                Target = Remap(p.Target),
                ComponentType = p.ComponentType,
                Method = p.Method,
                Argument = p.Argument,
                BoolValue = p.BoolValue,
                IntValue = p.IntValue,
                FloatValue = p.FloatValue,
                StringValue = p.StringValue,
                ObjectValue = Remap(p.ObjectValue),
            };
            // A call into the copy must be bound to the copy; one left unbound is bound now, as a load would.
            bool same = ReferenceEquals(entry.Target, p.Target) && ReferenceEquals(entry.ObjectValue, p.ObjectValue);
            // The existing delegate can be shared only if neither reference was redirected. A call
            // to an outside target that passes an object from the subtree is therefore bound
            // again, because its argument is now the copy.
            entry.Handler = same && p.Handler is not null ? p.Handler : Rebind(entry, list.ArgumentType);
            list.Persistent.Add(entry);
        }
        return list;
    }

    private static Delegate? Rebind(PersistentCallback entry, Type? listArgument)
    {
        // Without a component as target there is nothing to bind, and the entry keeps a null
        // handler.
        if (entry.Target is not Component target) return null;
        // The parameter type the method is looked up with: a Dynamic entry takes the list's own
        // argument type, and a kind not named here gives null.
        Type? parameter = entry.Argument switch
        {
            CallbackArgumentKind.Bool => typeof(bool),
            CallbackArgumentKind.Int => typeof(int),
            CallbackArgumentKind.Float => typeof(float),
            CallbackArgumentKind.String => typeof(string),
            CallbackArgumentKind.Object => typeof(EngineObject),
            CallbackArgumentKind.Dynamic => listArgument,
            _ => null,
        };
        // The search uses the target's run-time type; when no method is found the entry stays in
        // the list with a null handler.
        MethodInfo? method = CallbackBinder.FindMethod(target.GetType(), entry.Method, entry.Argument, parameter);
        return method is null ? null : CallbackBinder.Bind(entry, target, method);
    }
}
