namespace Tarvo.Core.Events;

/// <summary>What a designer-bound callback passes to its method.</summary>
public enum CallbackArgumentKind
{
    /// <summary>The list's own argument (a bool or float list) is passed on.</summary>
    Dynamic,
    Void,
    Bool,
    Int,
    Float,
    String,
    Object,
}
