using Tarvo.Core.Engine;

namespace Tarvo.Core.Content.Serialization;

/// <summary>Makes components of a content type through the constructor call generated with the type, not a reflective one.</summary>
internal static class ComponentFactory
{
    /// <exception cref="MissingMethodException">The type has no parameterless constructor.</exception>
    public static Component Create(Type type) => (Component)New(type);

    /// <summary>A new instance of a bound type (component, data asset or record).</summary>
    /// <exception cref="MissingMethodException">The type has no parameterless constructor.</exception>
    public static object New(Type type)
    {
        Func<object> create = ContentBinders.Of(type).Create
            ?? throw new MissingMethodException($"{type.FullName} has no parameterless constructor");
        return create();
    }
}
