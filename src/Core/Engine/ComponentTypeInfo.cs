using System.Collections.Concurrent;
using System.Reflection;
using Tarvo.Core.Designer;

namespace Tarvo.Core.Engine;

/// <summary>
/// What the engine learns once per component type: which per-step callbacks it overrides (so that
/// only those sit in the run lists) and whether it is limited to one per object.
/// </summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_cache = new();

    private ComponentTypeInfo(Type type)
    {
        HasFrame = Overrides(type, "OnFrame");
        HasFixedStep = Overrides(type, "OnFixedStep");
        HasLateStep = Overrides(type, "OnLateStep");
        HasGizmos = Overrides(type, "OnDrawGizmosSelected");
        OnePerObject = type.GetCustomAttribute<OnePerObjectAttribute>(inherit: true) is not null;
    }

    public bool HasFrame { get; }
    public bool HasFixedStep { get; }
    public bool HasLateStep { get; }
    public bool HasGizmos { get; }
    public bool OnePerObject { get; }

    public static ComponentTypeInfo Of(Type type) => s_cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string method) => Overrides(type, method, typeof(Component));

    /// <summary>Whether type overrides the parameterless virtual method that declaringBase declares.</summary>
    public static bool Overrides(Type type, string method, Type declaringBase)
    {
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == declaringBase && m.DeclaringType != declaringBase;
    }
}
