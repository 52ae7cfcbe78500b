using Tarvo.Core.Designer;

namespace Tarvo.Controller.Abilities;

/// <summary>
/// Runs instead of walking while "Run" is held. While it runs the movement input is scaled up, as the package's
/// speed change does, so what listens to the input's length (the movement sound's pitch) hears a run; the motor
/// itself moves at its run speed and never more than full input.
/// </summary>
[OnePerObject]
public sealed class RunAbility : CharacterAbility
{
    private float _inputScale = 2f;

    public RunAbility()
    {
        StartMode = AbilityStartMode.ButtonHeld;
        StartInput = "Run";
    }

    [DesignerField, Tooltip("How much running scales the movement input's length"), Min(1f)]
    public float InputScale
    {
        get => _inputScale;
        set => _inputScale = float.IsFinite(value) ? MathF.Max(1f, value) : 1f;
    }

    protected override bool OnWillStart()
    {
        Motor.RunHeld = true;
        Motor.InputVector *= _inputScale;
        return true;
    }

    protected override void OnInputSampled()
    {
        if (IsActive && InputHeld) Motor.InputVector *= _inputScale;
    }

    protected override void OnUpdate()
    {
        if (!InputHeld) RequestStop();
    }

    protected override void OnStopped(bool force) => Motor.RunHeld = false;
}
