namespace Tarvo.Core.Designer;

/// <summary>Marks a private field (or a property's backing field) as designer data stored in content files.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DesignerFieldAttribute : Attribute;
