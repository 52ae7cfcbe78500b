namespace Tarvo.Core.Engine;

/// <summary>The engine's lifecycle moments, used for dispatch and error reports.</summary>
public enum CallbackKind
{
    Created,
    Enabled,
    Disabled,
    Destroyed,
    Start,
    Frame,
    FixedStep,
    LateStep,
    TriggerEntered,
    EditorReset,
    DrawGizmosSelected,
}
