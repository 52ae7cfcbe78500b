using Microsoft.CodeAnalysis;

namespace Tarvo.Core.Generators;

/// <summary>One stored designer value of a bound type, as the emitter needs it.</summary>
internal sealed class BoundMember
{
    public BoundMember(string name, string accessName, bool isProperty, ITypeSymbol type)
    {
        Name = name;
        AccessName = accessName;
        IsProperty = isProperty;
        Type = type;
    }

    /// <summary>The name content files use (a property's name for its marked backing field).</summary>
    public string Name { get; }

    /// <summary>The field or property the accessors reach.</summary>
    public string AccessName { get; }

    public bool IsProperty { get; }
    public ITypeSymbol Type { get; }

    /// <summary>Null for a value that places nothing; otherwise whether it must be zero or more.</summary>
    public bool? GeometryNonNegative { get; set; }

    public double? Min { get; set; }
    public double? Max { get; set; }
}
