/*
 * Turns one call object from a content file into a PersistentCallback whose Handler is a ready
 * delegate, so raising the call later needs no reflection. Read gathers the keys, resolves the
 * target object and its component, lets FindMethod pick the overload for the argument kind, reads
 * the fixed value if there is one, and ends in Bind. Bind takes what it needs from the entry's
 * fields, so these must be set first. Faults in the call surface as ContentPathError, mostly
 * placed under the key that caused them.
 */
using System.Reflection;
using System.Text.Json;
using Tarvo.Core.Engine;
using Tarvo.Core.Events;

namespace Tarvo.Core.Content.Serialization;

/// <summary>Reads a designer-bound call and resolves it to the method it names, once, at load.</summary>
internal static class CallbackBinder
{
    /// <summary>
    /// Held open because the parameter type is known only at run time; Bind closes it over that
    /// type. The lookup is by name alone, so a second BindFixed overload would make it ambiguous
    /// and fail the type's initialisation.
    /// </summary>
    private static readonly MethodInfo s_bindFixed = typeof(CallbackBinder).GetMethod(nameof(BindFixed), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static PersistentCallback Read(JsonElement call, Type? listArgument, IContentReferences refs)
    {
        if (call.ValueKind != JsonValueKind.Object) throw ValueReader.Wrong("a call object", call);
        // Keys may come in any order, so all are gathered before any is checked. A missing key
        // leaves a default element of kind Undefined, which fails the same kind test as a value of
        // the wrong type.
        JsonElement target = default, component = default, method = default, argument = default, value = default;
        // Tracks presence, not content: an explicit null counts as a value, which lets an Object
        // call pass null.
        bool hasValue = false;
        foreach (JsonProperty p in call.EnumerateObject())
        {
            switch (p.Name)
            {
                case "target": target = p.Value; break;
                case "component": component = p.Value; break;
                case "method": method = p.Value; break;
                case "argument": argument = p.Value; break;
                case "value": value = p.Value; hasValue = true; break;
                default: throw new ContentPathError($"unknown key '{p.Name}' in a call").Under(p.Name);
            }
        }
        if (target.ValueKind != JsonValueKind.String) throw ValueReader.Wrong("the target object's id", target).Under("target");
        if (component.ValueKind != JsonValueKind.String) throw ValueReader.Wrong("a component type name", component).Under("component");
        if (method.ValueKind != JsonValueKind.String) throw ValueReader.Wrong("a method name", method).Under("method");

        SceneObject targetObject = refs.ResolveObject(target.GetString()!)
            ?? throw new ContentPathError($"no object has the id '{target.GetString()}'").Under("target");
        Type componentType;
        // The lookup's own exception does not know where in the call it happened, so it is
        // rethrown with the key.
        try { componentType = ContentTypes.Find(component.GetString()!, typeof(Component)); }
        catch (ContentException e) { throw new ContentPathError(e.Message).Under("component"); }
        Component targetComponent = targetObject.GetComponent(componentType)
            ?? throw new ContentPathError($"object '{target.GetString()}' has no {componentType.Name}").Under("component");

        CallbackArgumentKind kind = CallbackArgumentKind.Void;
        // Without an argument key the kind stays Void.
        if (argument.ValueKind != JsonValueKind.Undefined)
        {
            // Enum.TryParse also accepts digits, so "1" could pass as a defined member; the int
            // test refuses it and keeps files to names. Case counts: "bool" is refused.
            if (argument.ValueKind != JsonValueKind.String || !Enum.TryParse(argument.GetString(), ignoreCase: false, out kind) || !Enum.IsDefined(kind) || int.TryParse(argument.GetString(), out _))
                throw new ContentPathError($"argument must be one of {string.Join(", ", Enum.GetNames<CallbackArgumentKind>())}").Under("argument");
        }
        bool wantsValue = kind is not (CallbackArgumentKind.Void or CallbackArgumentKind.Dynamic);
        if (wantsValue && !hasValue) throw new ContentPathError($"a {kind} call needs a value").Under("value");
        if (!wantsValue && hasValue) throw new ContentPathError($"a {kind} call takes no value").Under("value");

        var entry = new PersistentCallback
        {
            Target = targetComponent,
            ComponentType = ContentTypes.NameOf(componentType),
            Method = method.GetString()!,
            Argument = kind,
        };
        // Null asks FindMethod for a method without parameters. Dynamic takes its type from the
        // list that will raise the call.
        Type? parameter = kind switch
        {
            CallbackArgumentKind.Void => null,
            CallbackArgumentKind.Bool => typeof(bool),
            CallbackArgumentKind.Int => typeof(int),
            CallbackArgumentKind.Float => typeof(float),
            CallbackArgumentKind.String => typeof(string),
            CallbackArgumentKind.Object => typeof(EngineObject),
            CallbackArgumentKind.Dynamic => listArgument ?? throw new ContentPathError("a list without an argument cannot pass one on (Dynamic)").Under("argument"),
            _ => null,
        };
        // Found before the value is read, because an Object value is checked against the parameter
        // type of the method itself.
        MethodInfo mi = FindMethod(componentType, entry.Method, kind, parameter)
            ?? throw new ContentPathError($"{componentType.FullName} has no public method {entry.Method}({Signature(kind, parameter)})").Under("method");

        try
        {
            switch (kind)
            {
                case CallbackArgumentKind.Bool: entry.BoolValue = (bool)ValueReader.Read(value, typeof(bool), null, refs)!; break;
                case CallbackArgumentKind.Int: entry.IntValue = (int)ValueReader.Read(value, typeof(int), null, refs)!; break;
                case CallbackArgumentKind.Float: entry.FloatValue = ValueReader.ReadFloat(value); break;
                case CallbackArgumentKind.String: entry.StringValue = (string?)ValueReader.Read(value, typeof(string), null, refs); break;
                case CallbackArgumentKind.Object: entry.ObjectValue = ReadObjectValue(value, mi.GetParameters()[0].ParameterType, refs); break;
            }
        }
        catch (ContentPathError e) { throw e.Under("value"); }

        // Must come last: a fixed argument is copied into the delegate here, so changing the
        // entry's value afterwards does not alter Handler.
        entry.Handler = Bind(entry, targetComponent, mi);
        return entry;
    }

    /// <summary>Builds the call for an entry whose fields are already set (the cloner uses it).</summary>
    public static Delegate Bind(PersistentCallback entry, Component target, MethodInfo mi)
    {
        // Void gives an Action and Dynamic an Action of the parameter type, both bound straight to
        // the component.
        switch (entry.Argument)
        {
            case CallbackArgumentKind.Void: return Delegate.CreateDelegate(typeof(Action), target, mi);
            case CallbackArgumentKind.Dynamic: return Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(mi.GetParameters()[0].ParameterType), target, mi);
        }
        Type p = mi.GetParameters()[0].ParameterType;
        Delegate call = Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(p), target, mi);
        object? argument = entry.Argument switch
        {
            CallbackArgumentKind.Bool => entry.BoolValue,
            CallbackArgumentKind.Int => entry.IntValue,
            CallbackArgumentKind.Float => entry.FloatValue,
            CallbackArgumentKind.String => entry.StringValue,
            _ => entry.ObjectValue,
        };
        // For an Int entry holding 5, this runs BindFixed<int> and returns an Action that calls
        // the method with 5. The boxed argument is unboxed once, here, not at each call.
        return (Delegate)s_bindFixed.MakeGenericMethod(p).Invoke(null, [call, argument])!;
    }

    /// <summary>
    /// Returns the first public instance method that fits, inherited ones included, or null.
    /// </summary>
    public static MethodInfo? FindMethod(Type type, string name, CallbackArgumentKind kind, Type? parameter)
    {
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!string.Equals(m.Name, name, StringComparison.Ordinal) || m.IsGenericMethodDefinition) continue;
            ParameterInfo[] ps = m.GetParameters();
            if (parameter is null) { if (ps.Length == 0) return m; continue; }
            if (ps.Length != 1) continue;
            Type pt = ps[0].ParameterType;
            // Object accepts a parameter of EngineObject or any type derived from it; other kinds
            // need the exact type, so with overloads for int and float, Int picks the int one.
            if (kind == CallbackArgumentKind.Object ? typeof(EngineObject).IsAssignableFrom(pt) : pt == parameter) return m;
        }
        return null;
    }

    /// <summary>
    /// A value with a "component" key is read as a component, anything else but null as a scene
    /// object. A bare object is refused when the method wants a component, before Bind could fail
    /// on it.
    /// </summary>
    private static EngineObject? ReadObjectValue(JsonElement value, Type parameterType, IContentReferences refs)
    {
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("component", out _))
        {
            Type t = typeof(Component).IsAssignableFrom(parameterType) ? parameterType : typeof(Component);
            return (EngineObject?)ValueReader.Read(value, t, null, refs);
        }
        var obj = (SceneObject?)ValueReader.Read(value, typeof(SceneObject), null, refs);
        if (obj is not null && !parameterType.IsInstanceOfType(obj)) throw new ContentPathError($"the method takes a {parameterType.Name}, not a scene object");
        return obj;
    }

    /// <summary>
    /// Serves the error text only.
    /// </summary>
    private static string Signature(CallbackArgumentKind kind, Type? parameter) =>
        parameter is null ? "" : kind == CallbackArgumentKind.Object ? "an engine object" : parameter.Name;

    private static Action BindFixed<T>(Action<T> call, T value) => () => call(value);
}
