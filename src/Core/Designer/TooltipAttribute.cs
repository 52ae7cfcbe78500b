namespace Tarvo.Core.Designer;

/// <summary>Tooltip text an inspector shows for a designer value.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TooltipAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}
