using Tarvo.Core.Engine;

namespace Tarvo.Core.Events;

/// <summary>
/// One designer-bound entry of a <see cref="CallbackList"/>: a target, a component type on it, a
/// method and the argument. Content loading resolves it to <see cref="Handler"/> (an
/// <see cref="Action"/> for a fixed argument, or an Action of the list's argument type for a
/// dynamic one). An entry whose target has been destroyed is skipped.
/// </summary>
public sealed class PersistentCallback
{
    public EngineObject? Target { get; set; }
    public string? ComponentType { get; set; }
    public string Method { get; set; } = string.Empty;
    public CallbackArgumentKind Argument { get; set; } = CallbackArgumentKind.Void;
    public bool BoolValue { get; set; }
    public int IntValue { get; set; }
    public float FloatValue { get; set; }
    public string? StringValue { get; set; }
    public EngineObject? ObjectValue { get; set; }

    /// <summary>The resolved call; null until content loading binds it.</summary>
    public Delegate? Handler { get; set; }
}
