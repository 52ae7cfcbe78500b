using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Input;

/// <summary>
/// Everything a host writes into <see cref="InputState"/> before one frame: what a recording keeps
/// per frame and what a playback writes back. Filled in place, so taking one allocates nothing.
/// </summary>
public sealed class InputSnapshot
{
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly bool[] MouseButtons = new bool[3];
    public readonly float[] PadAxes = new float[(int)GamepadAxis.Count];
    public readonly bool[] PadButtons = new bool[(int)GamepadButton.Count];
    public readonly PointerSample[] Pointers = new PointerSample[InputState.MaxPointers];
    public int PointerCount;
    public Vec2 MousePosition;
    public Vec2 MouseDelta;
    public float MouseScroll;
    public bool GamepadConnected;
    public bool CursorCaptured;

    public void CopyFrom(InputSnapshot other)
    {
        Array.Copy(other.Keys, Keys, Keys.Length);
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        Array.Copy(other.PadAxes, PadAxes, PadAxes.Length);
        Array.Copy(other.PadButtons, PadButtons, PadButtons.Length);
        Array.Copy(other.Pointers, Pointers, Pointers.Length);
        PointerCount = other.PointerCount;
        MousePosition = other.MousePosition;
        MouseDelta = other.MouseDelta;
        MouseScroll = other.MouseScroll;
        GamepadConnected = other.GamepadConnected;
        CursorCaptured = other.CursorCaptured;
    }
}
