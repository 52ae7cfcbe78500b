namespace Tarvo.Core.Designer;

/// <summary>Editor bounds of a numeric designer value, both ends included.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RangeAttribute(float min, float max) : Attribute
{
    public float Min { get; } = min;
    public float Max { get; } = max;
}
