using Tarvo.Core.Input;

namespace Tarvo.Game.Autopilot;

/// <summary>The bot on a gamepad: the left stick and the south button, written the way the host's gamepad backend writes them.</summary>
internal sealed class GamepadControls : IBotControls
{
    public void Apply(InputState input, float right, float forward, bool jump)
    {
        input.GamepadConnected = true;
        input.SetGamepadAxis(GamepadAxis.LeftX, right);
        input.SetGamepadAxis(GamepadAxis.LeftY, forward);
        input.SetGamepadButton(GamepadButton.South, jump);
    }
}
