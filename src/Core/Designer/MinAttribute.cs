namespace Tarvo.Core.Designer;

/// <summary>Lower editor bound of a numeric designer value.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MinAttribute(float min) : Attribute
{
    public float Min { get; } = min;
}
