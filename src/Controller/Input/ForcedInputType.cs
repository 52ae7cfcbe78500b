namespace Tarvo.Controller.Input;

/// <summary>Which devices an <see cref="InputSource"/> reads, whatever the platform would pick.</summary>
public enum ForcedInputType
{
    /// <summary>No forcing: the source's own default decides.</summary>
    None = 0,

    /// <summary>The input manager's named axes and buttons (keyboard, mouse, gamepad).</summary>
    Standard = 1,

    /// <summary>The on-screen touch controls, through the <see cref="VirtualControlRegistry"/>.</summary>
    Virtual = 2,
}
