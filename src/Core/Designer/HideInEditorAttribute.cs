namespace Tarvo.Core.Designer;

/// <summary>Stored with the content but not shown by the generic editor.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HideInEditorAttribute : Attribute;
