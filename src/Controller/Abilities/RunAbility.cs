using Tarvo.Core.Designer;

namespace Tarvo.Controller.Abilities;

/// <summary>Runs instead of walking while "Run" is held.</summary>
[OnePerObject]
public sealed class RunAbility : CharacterAbility
{
    public RunAbility()
    {
        StartMode = AbilityStartMode.ButtonHeld;
        StartInput = "Run";
    }

    protected override bool OnWillStart()
    {
        Motor.RunHeld = true;
        return true;
    }

    protected override void OnUpdate()
    {
        if (!InputHeld) RequestStop();
    }

    protected override void OnStopped(bool force) => Motor.RunHeld = false;
}
