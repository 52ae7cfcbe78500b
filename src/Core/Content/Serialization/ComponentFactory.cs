using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Content.Serialization;

/// <summary>Makes components of a content type through a constructor call compiled once per type, not a reflective one per component.</summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<Component>?> s_factories = new();

    /// <exception cref="MissingMethodException">The type has no parameterless constructor.</exception>
    public static Component Create(Type type)
    {
        Func<Component>? factory = s_factories.GetOrAdd(type, Build)
            ?? throw new MissingMethodException($"{type.FullName} has no parameterless constructor");
        return factory();
    }

    private static Func<Component>? Build(Type type)
    {
        ConstructorInfo? constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (constructor is null) return null;
        if (!RuntimeFeature.IsDynamicCodeCompiled) return () => (Component)constructor.Invoke(null);
        return Expression.Lambda<Func<Component>>(Expression.New(constructor)).Compile();
    }
}
