using Tarvo.Core.Input;

namespace Tarvo.Game.Autopilot;

/// <summary>The bot on a gamepad: the left stick and the south button, written the way the host's gamepad backend writes them.</summary>
internal sealed class GamepadControls : IBotControls
{
    public void Apply(InputState input, float right, float forward, bool jump)
    {
        input.GamepadConnected = true;
        input.SetGamepadAxis(GamepadAxis.LeftX, Step(right));
        input.SetGamepadAxis(GamepadAxis.LeftY, Step(forward));
        input.SetGamepadButton(GamepadButton.South, jump);
    }

    // A stick reports in steps (255 across its travel here, like an 8-bit pad), so the stick holds
    // still between small corrections and a recording of it packs small.
    private static float Step(float v) => MathF.Round(Math.Clamp(v, -1f, 1f) * 127f) / 127f;
}
