using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.UI;

namespace Tarvo.Game.UI;

/// <summary>
/// A key (and optionally a gamepad button) that presses a button during play, as its submit would:
/// R restarts the climb through a confirmation button, which asks first. It does nothing while a
/// menu is up or the game is paused.
/// </summary>
public sealed class KeyPress : Component
{
    public Key Key = Key.R;

    [Tooltip("Also presses with this gamepad button (Count for none)")]
    public GamepadButton PadButton = GamepadButton.Count;

    [Tooltip("The button pressed; the one on this object when empty")]
    public UiButton? Button;

    protected override void OnFrame()
    {
        InputState input = Engine.Input;
        bool pad = PadButton != GamepadButton.Count && input.GetGamepadButtonDown(PadButton);
        if (!input.GetKeyDown(Key) && !pad) return;
        ScreenState screen = ScreenState.Of(Engine);
        if (screen.FocusedMenu is not null || screen.GamePaused) return;
        UiButton? button = EngineObject.IsLive(Button) ? Button : GetComponent<UiButton>();
        if (EngineObject.IsLive(button)) button!.OnSubmit(null);
    }
}
