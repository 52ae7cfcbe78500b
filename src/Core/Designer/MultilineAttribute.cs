namespace Tarvo.Core.Designer;

/// <summary>A string designer value edited as several lines.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MultilineAttribute(int lines = 3) : Attribute
{
    public int Lines { get; } = lines;
}
