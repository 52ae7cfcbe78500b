namespace Tarvo.Core.Input;

/// <summary>
/// One named input of the input manager: keys, a gamepad axis or buttons, or mouse movement.
/// Key axes move towards their target at <see cref="Sensitivity"/> units a second and fall back
/// at <see cref="Gravity"/>; <see cref="Snap"/> jumps to 0 when the direction reverses.
/// </summary>
public sealed class InputAxisDefinition
{
    public required string Name { get; init; }
    public Key Positive { get; init; }
    public Key Negative { get; init; }
    public Key AltPositive { get; init; }
    public Key AltNegative { get; init; }
    public GamepadAxis? PadAxis { get; init; }
    public bool InvertPadAxis { get; init; }
    public GamepadButton? PadButton { get; init; }
    public GamepadButton? AltPadButton { get; init; }

    /// <summary>0 for x, 1 for y: the axis reads mouse movement in pixels times <see cref="MouseScale"/>.</summary>
    public int? MouseAxis { get; init; }
    public float MouseScale { get; init; } = 0.1f;

    /// <summary>For stick-driven look: units per second at full deflection, added to mouse movement.</summary>
    public float PadRate { get; init; } = 1f;

    public float DeadZone { get; init; } = 0.15f;
    public float Sensitivity { get; init; } = 6f;
    public float Gravity { get; init; } = 6f;
    public bool Snap { get; init; } = true;
}
