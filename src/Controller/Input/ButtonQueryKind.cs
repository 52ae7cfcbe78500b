namespace Tarvo.Controller.Input;

/// <summary>What a button query asks of a control.</summary>
public enum ButtonQueryKind
{
    /// <summary>The button is down now.</summary>
    Held = 0,

    /// <summary>The button went down during the current frame.</summary>
    PressedThisFrame = 1,

    /// <summary>The button went up during the current frame.</summary>
    ReleasedThisFrame = 2,
}
