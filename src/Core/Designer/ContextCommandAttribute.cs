namespace Tarvo.Core.Designer;

/// <summary>A parameterless component method offered as a named editor command.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ContextCommandAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
