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
    private readonly Dictionary<SceneObject, SceneObject> _map;

    private ObjectCopier(int count) { _map = new Dictionary<SceneObject, SceneObject>(count, ReferenceEqualityComparer.Instance); }

    /// <summary>The suspended copies, parents first; the caller commits or discards them.</summary>
    public static List<SceneObject> Copy(GameEngine engine, SceneObject original, Scene scene, SceneTransform? parent)
    {
        List<SceneObject> subtree = SceneWriter.Flatten([original]);
        var copier = new ObjectCopier(subtree.Count);
        var built = new List<SceneObject>(subtree.Count);
        try
        {
            foreach (SceneObject source in subtree)
            {
                SceneTransform? under = ReferenceEquals(source, original) ? parent : copier._map[source.Transform.Parent!.Object].Transform;
                SceneObject copy = engine.CreateObject(source.Name, under, scene, suspended: true);
                built.Add(copy);
                copier._map[source] = copy;
                copy.SetActive(source.ActiveSelf);
                copy.Tag = source.Tag;
                copy.Layer = source.Layer;
                SceneTransform from = source.Transform, to = copy.Transform;
                to.LocalPosition = from.LocalPosition;
                to.LocalRotation = from.LocalRotation;
                to.LocalScale = from.LocalScale;
                IReadOnlyList<Component> components = source.Components;
                for (int k = 0; k < components.Count; k++) engine.AddComponentSuspended(copy, components[k].GetType(), components[k].Enabled);
            }
            for (int i = 0; i < subtree.Count; i++)
            {
                IReadOnlyList<Component> from = subtree[i].Components, to = built[i].Components;
                for (int k = 0; k < from.Count; k++) copier.CopyMembers(from[k], to[k]);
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
        if (c.IsDestroyed || !_map.TryGetValue(c.Object, out SceneObject? copy)) return c;
        IReadOnlyList<Component> from = c.Object.Components;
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
            entry.Handler = same && p.Handler is not null ? p.Handler : Rebind(entry, list.ArgumentType);
            list.Persistent.Add(entry);
        }
        return list;
    }

    private static Delegate? Rebind(PersistentCallback entry, Type? listArgument)
    {
        if (entry.Target is not Component target) return null;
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
        MethodInfo? method = CallbackBinder.FindMethod(target.GetType(), entry.Method, entry.Argument, parameter);
        return method is null ? null : CallbackBinder.Bind(entry, target, method);
    }
}
