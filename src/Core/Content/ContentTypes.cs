using System.Collections.Concurrent;
using System.Reflection;

namespace Tarvo.Core.Content;

/// <summary>
/// Finds the classes content files name: by full name, or by short name when only one loaded class
/// has it. Searches every assembly loaded in the process plus any registered explicitly.
/// </summary>
public static class ContentTypes
{
    private static readonly ConcurrentDictionary<Assembly, byte> s_registered = new();
    private static readonly ConcurrentDictionary<(string, Type), Type?> s_cache = new();

    /// <summary>Makes an assembly's classes findable even before anything else loads it.</summary>
    public static void Register(Assembly assembly)
    {
        if (s_registered.TryAdd(assembly, 0)) s_cache.Clear();
    }

    /// <summary>The concrete class deriving from <paramref name="baseType"/> with that name; throws a ContentException otherwise.</summary>
    public static Type Find(string name, Type baseType)
    {
        if (s_cache.TryGetValue((name, baseType), out Type? cached) && cached is not null) return cached;
        Type? found = Search(name, baseType, out string error);
        if (found is null) throw new ContentException(error);
        s_cache[(name, baseType)] = found;
        return found;
    }

    /// <summary>The name saved for a type: always the full name, so a later class of the same short name cannot change its meaning.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    private static Type? Search(string name, Type baseType, out string error)
    {
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(name)) { error = "empty type name"; return null; }
        var matches = new List<Type>();
        foreach (Assembly a in Assemblies())
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (Type t in types)
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || !baseType.IsAssignableFrom(t)) continue;
                if (string.Equals(t.FullName, name, StringComparison.Ordinal)) return t;
                if (string.Equals(t.Name, name, StringComparison.Ordinal)) matches.Add(t);
            }
        }
        if (matches.Count == 1) return matches[0];
        error = matches.Count == 0
            ? $"unknown {Describe(baseType)} type '{name}'"
            : $"{Describe(baseType)} type name '{name}' is ambiguous ({string.Join(", ", matches.Select(m => m.FullName).Order(StringComparer.Ordinal))}); use the full name";
        return null;
    }

    private static IEnumerable<Assembly> Assemblies()
    {
        var seen = new HashSet<Assembly>();
        foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies().Concat(s_registered.Keys))
        {
            if (a.IsDynamic || !seen.Add(a)) continue;
            yield return a;
        }
    }

    private static string Describe(Type baseType) => baseType == typeof(Engine.Component) ? "component" : baseType.Name;
}
