using Tarvo.Controller.Motor;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;

namespace Tarvo.Character;

/// <summary>Caps a motor's accumulated gravity once per frame, after all frame work.</summary>
[OnePerObject]
public sealed class TerminalVelocityClamp : Component
{
    [DesignerField, Tooltip("The Locomotion character that will be monitored to keep the velocity below the maximum")]
    public LocomotionMotor? Character { get; private set; }

    [DesignerField, Tooltip("The maximum velocity that the attached character can have"), Min(0f)]
    public float MaxVelocity { get; private set; } = 5f;

    protected override void OnEditorReset()
    {
        // The own object first, then active descendants only.
        Character = Object.GetComponent<LocomotionMotor>();
        if (Character is not null) return;
        foreach (SceneTransform child in Transform.Children)
        {
            Character = child.Object.GetComponentInChildren<LocomotionMotor>();
            if (Character is not null) return;
        }
    }

    protected override void OnEnabled()
    {
        if (!EngineObject.IsLive(Character)) Enabled = false;
    }

    protected override void OnLateStep()
    {
        LocomotionMotor? motor = Character;
        if (!EngineObject.IsLive(motor))
        {
            // The motor went away while we were enabled: nothing left to watch.
            Enabled = false;
            return;
        }

        // Content may hold a cap below the editor's bound; a negative cap would push the character upward.
        float cap = MaxVelocity >= 0f ? MaxVelocity : 0f;
        // Only a value strictly below the cap is left alone; NaN is cut back too.
        if (motor!.AccumulatedGravity < cap) return;
        motor.GravityAmount = cap;
        motor.AccumulatedGravity = cap;
    }
}
