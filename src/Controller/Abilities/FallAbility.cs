using Tarvo.Core.Designer;

namespace Tarvo.Controller.Abilities;

/// <summary>
/// Active while the character falls: starts when it is airborne and not rising, stops on landing.
/// The landing check runs in the apply-position hook, after every ability's update of that pass,
/// so a variant that writes the motor in its update is undone cleanly by its stop hook.
/// </summary>
[OnePerObject]
public class FallAbility : CharacterAbility
{
    public FallAbility()
    {
        StartMode = AbilityStartMode.EveryUpdate;
    }

    public override bool CanStartAbility() => base.CanStartAbility() && !Motor.Grounded && !Motor.IsRising;

    protected override void OnApplyPosition()
    {
        if (Motor.Grounded) RequestStop();
    }
}
