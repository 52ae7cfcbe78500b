namespace Tarvo.Core.Designer;

/// <summary>
/// An int designer value that names a scene by its place in the build list. Checking content
/// refuses an index the build list does not have, so a button cannot point at a scene that is not there.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class BuildIndexAttribute : Attribute;
