using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tarvo.Core.Content.Serialization;

/// <summary>
/// The binders every content assembly registers from its generated module initializer: one table
/// per component, data asset and stored record type. Loading and saving look types up here;
/// nothing is found by reflection over members.
/// </summary>
public static class ContentBinders
{
    private static readonly ConcurrentDictionary<Type, ContentBinding> s_types = new();

    /// <summary>Called by generated code only.</summary>
    public static void Add(Type type, Func<object>? create, Func<MemberBinder[]> members, string[] runtimeState)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (s_types.TryAdd(type, new ContentBinding(type, create, members, runtimeState))) ContentTypes.Add(type);
    }

    /// <summary>Runs an assembly's generated registration (at most once, as the runtime guarantees).</summary>
    internal static void Load(Assembly assembly)
    {
        if (!assembly.IsDynamic) RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
    }

    /// <summary>The type's binders; an error when its assembly was built without them, so no value is silently dropped.</summary>
    internal static ContentBinding Of(Type type)
    {
        if (s_types.TryGetValue(type, out ContentBinding? found)) return found;
        Load(type.Assembly);
        return s_types.TryGetValue(type, out found) ? found
            : throw new ContentPathError($"{type.FullName} has no generated content binders (its assembly must be built with the content generator)");
    }
}
