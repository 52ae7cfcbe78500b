using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Content.Serialization;

/// <summary>
/// One designer value's generated accessors, written at build time into the assembly that declares
/// the value. Content code never makes these by hand.
/// </summary>
public sealed class MemberBinder(string name, Type type, Func<object, object?> get, Action<object, object?> set)
{
    public string Name { get; } = name;
    public Type Type { get; } = type;
    public Func<object, object?> Get { get; } = get;
    public Action<object, object?> Set { get; } = set;

    // Typed setters for the kinds read most, so they are set without boxing.
    public Action<object, float>? SetFloat { get; init; }
    public Action<object, int>? SetInt { get; init; }
    public Action<object, bool>? SetBool { get; init; }
    public Action<object, string?>? SetString { get; init; }
    public Action<object, Vec3>? SetVec3 { get; init; }
    public Action<object, LayerBits>? SetLayerBits { get; init; }

    /// <summary>Sets the value of the second owner to that of the first, typed (no boxing); for values that are copied as they are.</summary>
    public Action<object, object>? Copy { get; init; }

    public Designer.GeometryAttribute? Geometry { get; init; }

    /// <summary>The documented lower bound, NaN where there is none.</summary>
    public double Min { get; init; } = double.NaN;

    /// <summary>The documented upper bound, NaN where there is none.</summary>
    public double Max { get; init; } = double.NaN;
}
