namespace Tarvo.Core.Designer;

/// <summary>At most one component of this type may sit on one scene object.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class OnePerObjectAttribute : Attribute;
