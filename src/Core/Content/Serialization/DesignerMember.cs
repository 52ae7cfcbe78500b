using System.Reflection;

namespace Tarvo.Core.Content.Serialization;

/// <summary>One stored designer value of a type: a field or a property with a private setter.</summary>
internal sealed class DesignerMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public DesignerMember(string name, FieldInfo field)
    {
        Name = name;
        _field = field;
        Type = field.FieldType;
        Geometry = field.GetCustomAttribute<Designer.GeometryAttribute>();
    }

    public DesignerMember(string name, PropertyInfo property)
    {
        Name = name;
        _property = property;
        Type = property.PropertyType;
        Geometry = property.GetCustomAttribute<Designer.GeometryAttribute>();
    }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>The range rule of a value that places or sizes something; null for other values.</summary>
    public Designer.GeometryAttribute? Geometry { get; }

    public object? Get(object owner) => _field is not null ? _field.GetValue(owner) : _property!.GetValue(owner);

    public void Set(object owner, object? value)
    {
        if (_field is not null) _field.SetValue(owner, value);
        else _property!.SetValue(owner, value);
    }
}
