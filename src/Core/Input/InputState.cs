using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Input;

/// <summary>
/// Keyboard, mouse, gamepad and touch state. The host writes the raw state at any time before a
/// frame; the engine's frame start latches it, so queries within one frame agree and "went down
/// this frame" means since the previous frame. Nothing here allocates per frame.
/// </summary>
public sealed class InputState
{
    public const int MaxPointers = 10;
    private const int KeyCount = (int)Key.Count;
    private const int PadButtonCount = (int)GamepadButton.Count;

    private readonly bool[] _rawKeys = new bool[KeyCount];
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _prevKeys = new bool[KeyCount];

    private readonly bool[] _rawMouse = new bool[3];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _prevMouse = new bool[3];
    private Vec2 _rawMousePosition;
    private Vec2 _rawMouseDelta;
    private float _rawScroll;

    private readonly float[] _rawPadAxes = new float[(int)GamepadAxis.Count];
    private readonly float[] _padAxes = new float[(int)GamepadAxis.Count];
    private readonly bool[] _rawPad = new bool[PadButtonCount];
    private readonly bool[] _pad = new bool[PadButtonCount];
    private readonly bool[] _prevPad = new bool[PadButtonCount];

    private readonly PointerSample[] _rawPointers = new PointerSample[MaxPointers];
    private int _rawPointerCount;
    private readonly PointerSample[] _pointers = new PointerSample[MaxPointers];
    private int _pointerCount;

    public InputState()
    {
        Axes = new InputAxes(this);
    }

    /// <summary>The named axes and buttons ("Horizontal", "Jump", ...).</summary>
    public InputAxes Axes { get; }

    public Vec2 MousePosition { get; private set; }

    /// <summary>Mouse movement in pixels since the previous frame.</summary>
    public Vec2 MouseDelta { get; private set; }

    public float MouseScroll { get; private set; }

    /// <summary>True while the host has the cursor captured for look input.</summary>
    public bool CursorCaptured { get; set; }

    public bool GamepadConnected { get; set; }

    public int PointerCount => _pointerCount;
    public PointerSample GetPointer(int index) => _pointers[index];

    // ---- host side ----

    public void SetKey(Key key, bool down) => _rawKeys[(int)key] = down;

    public void SetMouseButton(MouseButton button, bool down) => _rawMouse[(int)button] = down;

    public void SetMousePosition(Vec2 position) => _rawMousePosition = position;

    /// <summary>Adds movement; several host events in one frame add up.</summary>
    public void AddMouseDelta(Vec2 delta) => _rawMouseDelta += delta;

    public void AddMouseScroll(float amount) => _rawScroll += amount;

    public void SetGamepadAxis(GamepadAxis axis, float value) => _rawPadAxes[(int)axis] = Math.Clamp(value, -1f, 1f);

    public void SetGamepadButton(GamepadButton button, bool down) => _rawPad[(int)button] = down;

    /// <summary>Replaces the set of pointers (mouse as id 0, touches after it) seen this frame.</summary>
    public void SetPointers(ReadOnlySpan<PointerSample> pointers)
    {
        int n = Math.Min(pointers.Length, MaxPointers);
        pointers[..n].CopyTo(_rawPointers);
        _rawPointerCount = n;
    }

    /// <summary>Copies what the host has written for the coming frame (a recording's view of the input).</summary>
    public void CaptureRaw(InputSnapshot into)
    {
        Array.Copy(_rawKeys, into.Keys, KeyCount);
        Array.Copy(_rawMouse, into.MouseButtons, 3);
        Array.Copy(_rawPadAxes, into.PadAxes, _rawPadAxes.Length);
        Array.Copy(_rawPad, into.PadButtons, PadButtonCount);
        Array.Copy(_rawPointers, into.Pointers, _rawPointerCount);
        into.PointerCount = _rawPointerCount;
        into.MousePosition = _rawMousePosition;
        into.MouseDelta = _rawMouseDelta;
        into.MouseScroll = _rawScroll;
        into.GamepadConnected = GamepadConnected;
        into.CursorCaptured = CursorCaptured;
    }

    /// <summary>Writes a captured frame's input as the host's for the coming frame (a playback).</summary>
    public void ApplyRaw(InputSnapshot from)
    {
        Array.Copy(from.Keys, _rawKeys, KeyCount);
        Array.Copy(from.MouseButtons, _rawMouse, 3);
        for (int i = 0; i < _rawPadAxes.Length; i++) _rawPadAxes[i] = Math.Clamp(from.PadAxes[i], -1f, 1f);
        Array.Copy(from.PadButtons, _rawPad, PadButtonCount);
        _rawPointerCount = Math.Clamp(from.PointerCount, 0, MaxPointers);
        Array.Copy(from.Pointers, _rawPointers, _rawPointerCount);
        _rawMousePosition = from.MousePosition;
        _rawMouseDelta = from.MouseDelta;
        _rawScroll = from.MouseScroll;
        GamepadConnected = from.GamepadConnected;
        CursorCaptured = from.CursorCaptured;
    }

    /// <summary>Latches the raw state for the frame that is beginning.</summary>
    public void BeginFrame(float unscaledDelta)
    {
        Array.Copy(_keys, _prevKeys, KeyCount);
        Array.Copy(_rawKeys, _keys, KeyCount);
        Array.Copy(_mouse, _prevMouse, 3);
        Array.Copy(_rawMouse, _mouse, 3);
        Array.Copy(_pad, _prevPad, PadButtonCount);
        Array.Copy(_rawPad, _pad, PadButtonCount);
        Array.Copy(_rawPadAxes, _padAxes, _padAxes.Length);
        Array.Copy(_rawPointers, _pointers, _rawPointerCount);
        _pointerCount = _rawPointerCount;

        MousePosition = _rawMousePosition;
        MouseDelta = _rawMouseDelta;
        MouseScroll = _rawScroll;
        _rawMouseDelta = Vec2.Zero;
        _rawScroll = 0f;

        Axes.Update(unscaledDelta);
    }

    // ---- game side ----

    public bool GetKey(Key key) => _keys[(int)key];
    public bool GetKeyDown(Key key) => _keys[(int)key] && !_prevKeys[(int)key];

    public bool GetMouseButton(MouseButton b) => _mouse[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !_mouse[(int)b] && _prevMouse[(int)b];

    public float GetGamepadAxis(GamepadAxis axis) => _padAxes[(int)axis];
    public bool GetGamepadButton(GamepadButton b) => _pad[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => _pad[(int)b] && !_prevPad[(int)b];
}
