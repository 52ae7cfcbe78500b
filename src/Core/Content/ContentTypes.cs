using System.Collections.Concurrent;
using System.Reflection;
using Tarvo.Core.Content.Serialization;

namespace Tarvo.Core.Content;

/// <summary>
/// Finds the classes content files name: by full name, or by short name when only one known class
/// has it. The known classes are those whose generated binders their assemblies registered: every
/// assembly loaded in the process, plus any registered explicitly. No assembly's types are scanned.
/// </summary>
public static class ContentTypes
{
    private static readonly ConcurrentDictionary<(string, Type), Type?> s_cache = new();
    private static readonly ConcurrentDictionary<string, Type> s_byFullName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, ConcurrentDictionary<Type, byte>> s_byShortName = new(StringComparer.Ordinal);
    private static int s_assembliesSeen;

    /// <summary>Makes an assembly's classes findable even before anything else uses it.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ContentBinders.Load(assembly);
    }

    /// <summary>Called as generated binders register a type.</summary>
    internal static void Add(Type type)
    {
        if (type.IsAbstract || type.IsGenericTypeDefinition) return;
        s_byFullName.TryAdd(NameOf(type), type);
        s_byShortName.GetOrAdd(type.Name, _ => new ConcurrentDictionary<Type, byte>()).TryAdd(type, 0);
        s_cache.Clear();
    }

    /// <summary>The concrete class deriving from <paramref name="baseType"/> with that name; throws a ContentException otherwise.</summary>
    public static Type Find(string name, Type baseType)
    {
        if (s_cache.TryGetValue((name, baseType), out Type? cached) && cached is not null) return cached;
        Type? found = Search(name, baseType, out string error);
        if (found is null)
        {
            // An assembly loaded since the last look may not have run its registration yet.
            if (!LoadNewAssemblies()) throw new ContentException(error);
            found = Search(name, baseType, out error) ?? throw new ContentException(error);
        }
        s_cache[(name, baseType)] = found;
        return found;
    }

    /// <summary>The name saved for a type: always the full name, so a later class of the same short name cannot change its meaning.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    private static bool LoadNewAssemblies()
    {
        Assembly[] loaded = AppDomain.CurrentDomain.GetAssemblies();
        if (loaded.Length == Volatile.Read(ref s_assembliesSeen)) return false;
        foreach (Assembly a in loaded) ContentBinders.Load(a);
        Volatile.Write(ref s_assembliesSeen, loaded.Length);
        return true;
    }

    private static Type? Search(string name, Type baseType, out string error)
    {
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(name)) { error = "empty type name"; return null; }
        if (s_byFullName.TryGetValue(name, out Type? full) && baseType.IsAssignableFrom(full)) return full;
        var matches = new List<Type>();
        if (s_byShortName.TryGetValue(name, out ConcurrentDictionary<Type, byte>? named))
            foreach (Type t in named.Keys)
                if (baseType.IsAssignableFrom(t)) matches.Add(t);
        if (matches.Count == 1) return matches[0];
        error = matches.Count == 0
            ? $"unknown {Describe(baseType)} type '{name}'"
            : $"{Describe(baseType)} type name '{name}' is ambiguous ({string.Join(", ", matches.Select(m => m.FullName).Order(StringComparer.Ordinal))}); use the full name";
        return null;
    }

    private static string Describe(Type baseType) => baseType == typeof(Engine.Component) ? "component" : baseType.Name;
}
