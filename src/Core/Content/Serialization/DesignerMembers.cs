using System.Collections.Concurrent;
using System.Reflection;
using Tarvo.Core.Engine;
using Tarvo.Core.Events;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Content.Serialization;

/// <summary>
/// The stored designer values of a type, base class first and then in declaration order: public
/// fields, and fields and properties marked <c>[DesignerField]</c>, from the tables generated at
/// build time. Members of kinds that cannot be stored (delegates, interfaces, system classes) are left out.
/// </summary>
internal static class DesignerMembers
{
    /// <summary>
    /// The cached arrays are handed out as they are and shared by all callers, so they must not be
    /// modified.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, DesignerMember[]> s_members = new();
    private static readonly ConcurrentDictionary<Type, ValueKind> s_kinds = new();

    /// <summary>
    /// Two threads meeting a new type together may both run Build, but GetOrAdd keeps one array and
    /// returns it to both.
    /// </summary>
    public static DesignerMember[] Of(Type type) => s_members.GetOrAdd(type, Build);

    public static DesignerMember? Find(Type type, string name)
    {
        DesignerMember[] members = Of(type);
        for (int i = 0; i < members.Length; i++)
            if (string.Equals(members[i].Name, name, StringComparison.Ordinal)) return members[i];
        return null;
    }

    /// <summary>The member a stored property names, compared as UTF-8 so no name string is made.</summary>
    public static DesignerMember? Find(Type type, System.Text.Json.JsonProperty property) => Find(Of(type), property);

    /// <summary>As <see cref="Find(Type, System.Text.Json.JsonProperty)"/>, over members already looked up once for a whole object.</summary>
    public static DesignerMember? Find(DesignerMember[] members, System.Text.Json.JsonProperty property)
    {
        var name = new PropertyName(property);
        for (int i = 0; i < members.Length; i++)
            if (name.Is(members[i].Utf8Name)) return members[i];
        return null;
    }

    /// <summary>
    /// Whether <paramref name="utf8Name"/> is runtime state that older saves wrote (an unmarked
    /// property with a public getter and a private setter). Reading skips it, so content saved
    /// before the rule changed still loads; any other unknown name stays an error.
    /// </summary>
    public static bool IsRuntimeState(Type type, ReadOnlySpan<byte> utf8Name)
    {
        byte[][] names = s_runtime.GetOrAdd(type, RuntimeNames);
        for (int i = 0; i < names.Length; i++)
            if (utf8Name.SequenceEqual(names[i])) return true;
        return false;
    }

    private static readonly ConcurrentDictionary<Type, byte[][]> s_runtime = new();

    private static byte[][] RuntimeNames(Type type)
    {
        var names = new List<byte[]>();
        for (Type? t = type; t is not null && !IsStop(t); t = t.BaseType)
            foreach (string name in ContentBinders.Of(t).RuntimeState)
                names.Add(System.Text.Encoding.UTF8.GetBytes(name));
        return [.. names];
    }

    public static ValueKind KindOf(Type type) => s_kinds.GetOrAdd(type, Classify);

    /// <summary>The element type of an array or list value.</summary>
    public static Type ElementOf(Type type) => type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];

    /// <summary>The generated tables of the type and its bases, base first; kinds that cannot be stored are left out.</summary>
    private static DesignerMember[] Build(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t is not null && !IsStop(t); t = t.BaseType) chain.Add(t);
        chain.Reverse();

        var result = new List<DesignerMember>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (Type t in chain)
            foreach (MemberBinder binder in ContentBinders.Of(t).Members)
                if (KindOf(binder.Type) != ValueKind.Unsupported && names.Add(binder.Name)) result.Add(new DesignerMember(binder));
        return result.ToArray();
    }

    private static bool IsStop(Type t) =>
        t == typeof(object) || t == typeof(ValueType) || t == typeof(Component) || t == typeof(EngineObject) || t == typeof(DataAsset);

    /// <summary>
    /// The order of the tests matters: engine types, assets and callback lists must be recognised
    /// before the general rejections further down, which would refuse many of them. An abstract
    /// component type, for example, is still a ComponentRef.
    /// </summary>
    private static ValueKind Classify(Type t)
    {
        if (t == typeof(bool)) return ValueKind.Bool;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort)) return ValueKind.Integer;
        if (t == typeof(float)) return ValueKind.Float;
        if (t == typeof(double)) return ValueKind.Double;
        if (t == typeof(string)) return ValueKind.String;
        if (t.IsEnum) return ValueKind.Enum;
        if (t == typeof(Vec2)) return ValueKind.Vec2;
        if (t == typeof(Vec3)) return ValueKind.Vec3;
        if (t == typeof(Quat)) return ValueKind.Quat;
        if (t == typeof(Rgba)) return ValueKind.Rgba;
        if (t == typeof(LayerBits)) return ValueKind.LayerBits;
        if (t == typeof(Curve)) return ValueKind.Curve;
        if (t == typeof(SceneObject)) return ValueKind.ObjectRef;
        if (t == typeof(SceneTransform)) return ValueKind.TransformRef;
        if (typeof(Component).IsAssignableFrom(t)) return ValueKind.ComponentRef;
        if (typeof(DataAsset).IsAssignableFrom(t)) return ValueKind.AssetRef;
        if (typeof(CallbackListBase).IsAssignableFrom(t))
            return t.IsAbstract || t.GetConstructor(Type.EmptyTypes) is null ? ValueKind.Unsupported : ValueKind.Callbacks;
        // Nesting works through KindOf, so int[][] is an Array of Array, while int[,] has rank 2
        // and is refused.
        if (t.IsArray) return t.GetArrayRank() == 1 && KindOf(t.GetElementType()!) != ValueKind.Unsupported ? ValueKind.Array : ValueKind.Unsupported;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return KindOf(t.GetGenericArguments()[0]) != ValueKind.Unsupported ? ValueKind.List : ValueKind.Unsupported;
        if (t.IsPrimitive || t.IsPointer || t.IsInterface || t.IsAbstract || t.IsGenericTypeDefinition || t.ContainsGenericParameters) return ValueKind.Unsupported;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(EngineObject).IsAssignableFrom(t)) return ValueKind.Unsupported;
        // Catches library types the tests above let through, such as decimal and DateTime, which
        // are neither primitive nor abstract.
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal))) return ValueKind.Unsupported;
        if (t.IsGenericType && !t.IsValueType) return ValueKind.Unsupported;
        // A class must be creatable without arguments, since ObjectCopier makes a new instance
        // before filling it; a struct needs no constructor.
        if (!t.IsValueType && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null) return ValueKind.Unsupported;
        // The members of a record are not examined here, so a class that holds a field of its own
        // type does not send this into endless recursion.
        return ValueKind.Record;
    }

}
