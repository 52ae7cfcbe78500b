using Tarvo.Controller.Camera;
using Tarvo.Controller.Motor;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;
using Tarvo.Game.UI;

namespace Tarvo.Game.Scenes;

/// <summary>
/// R puts the player back where the scene started it, so a player stuck in the pit can get out. Put on
/// the player. With a <see cref="Button"/> the key presses that button instead, as a click would: its
/// confirmation asks first and its calls do the whole reset (the clock as well as the player). Without
/// one, when <see cref="Confirm"/> is set, the key asks through it first and the reset runs only once
/// the player agrees.
/// </summary>
[OnePerObject]
public sealed class ResetToStartKey : Component
{
    private LocomotionMotor? _motor;
    private Vec3 _startPosition;
    private Quat _startRotation;

    public Key Key = Key.R;

    [Tooltip("The reset button the key presses (it asks first and resets everything); empty resets the player here")]
    public UiButton? Button;

    /// <summary>Asks the player before a reset: it is handed the reset, to run if the player confirms. Null resets at once.</summary>
    public Action<Action>? Confirm { get; set; }

    /// <summary>How many resets have run; for the frame statistics and tests.</summary>
    public int Resets { get; private set; }

    protected override void OnStart()
    {
        _motor = GetComponent<LocomotionMotor>();
        _startPosition = Transform.Position;
        _startRotation = Transform.Rotation;
    }

    protected override void OnFrame()
    {
        if (!Engine.Input.GetKeyDown(Key)) return;
        if (!EngineObject.IsLive(Button))
        {
            RequestReset();
            return;
        }
        // Not while a question or a menu is up: the key would ask again over it.
        ScreenState screen = ScreenState.Of(Engine);
        if (screen.FocusedMenu is null && !screen.GamePaused) Button!.OnSubmit(null);
    }

    /// <summary>The key's action: asks first when a confirmation is set, else resets now.</summary>
    public void RequestReset()
    {
        if (Confirm is { } ask) ask(ResetNow);
        else ResetNow();
    }

    /// <summary>Stops whatever the player was doing and puts it back at its start, the camera behind it.</summary>
    public void ResetNow()
    {
        LocomotionMotor? motor = _motor;
        if (motor is null || motor.IsDestroyed || IsDestroyed) return;
        motor.ResetMotor();
        motor.SetRotation(_startRotation, snapAnimator: true);
        motor.SetPosition(_startPosition, snapAnimator: true);
        ThirdPersonCamera? camera = Engine.FindFirstObjectOfType<ThirdPersonCamera>();
        if (camera is not null && ReferenceEquals(camera.Character, motor))
        {
            camera.Yaw = _startRotation.EulerAngles.Y;
            camera.Snap();
        }
        Resets++;
    }
}
