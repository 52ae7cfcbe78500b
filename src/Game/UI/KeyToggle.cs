using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;

namespace Tarvo.Game.UI;

/// <summary>
/// Shows and hides an object with a key or a gamepad button (the help overlay on F1, the frame
/// statistics on F2); buttons can call <see cref="Toggle"/>, <see cref="Show"/> and <see cref="Hide"/>.
/// </summary>
public sealed class KeyToggle : Component
{
    [Tooltip("The object shown and hidden")]
    public SceneObject? Target;

    public Key Key = Key.F1;

    [Tooltip("Also toggles with this gamepad button (Count for none)")]
    public GamepadButton PadButton = GamepadButton.Count;

    public bool Shown => EngineObject.IsLive(Target) && Target!.ActiveSelf;

    public void Toggle()
    {
        if (Shown) Hide();
        else Show();
    }

    public void Show()
    {
        if (!EngineObject.IsLive(Target)) return;
        Target!.SetActive(true);
    }

    public void Hide()
    {
        if (EngineObject.IsLive(Target)) Target!.SetActive(false);
    }

    protected override void OnFrame()
    {
        InputState input = Engine.Input;
        bool pad = PadButton != GamepadButton.Count && input.GetGamepadButtonDown(PadButton);
        if (input.GetKeyDown(Key) || pad) Toggle();
    }
}
