using Raylib_cs;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using CoreKey = Tarvo.Core.Input.Key;
using CoreMouse = Tarvo.Core.Input.MouseButton;
using CorePadAxis = Tarvo.Core.Input.GamepadAxis;
using CorePadButton = Tarvo.Core.Input.GamepadButton;

namespace Tarvo.Game.Platform;

/// <summary>
/// Copies the window's keyboard, mouse, touch and gamepad state into the engine's input state once per frame.
/// In play the mouse is captured for looking; Escape releases it and a click captures it again (the host also
/// releases it while a menu is shown and captures it again when the menu closes).
/// </summary>
internal sealed class RaylibInput
{
    private readonly (CoreKey Key, KeyboardKey Native)[] _keys;
    private readonly CoreKey[] _byNative = new CoreKey[512];
    private readonly PointerSample[] _pointers = new PointerSample[InputState.MaxPointers];
    private readonly LookDeltaGate _look = new();
    private static readonly (CorePadButton, Raylib_cs.GamepadButton)[] s_pad =
    [
        (CorePadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (CorePadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (CorePadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (CorePadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (CorePadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (CorePadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (CorePadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (CorePadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (CorePadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (CorePadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (CorePadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (CorePadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (CorePadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (CorePadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    ];

    public RaylibInput(bool captureMouse)
    {
        CaptureMouse = captureMouse;
        var keys = new List<(CoreKey, KeyboardKey)>();
        for (CoreKey k = CoreKey.A; k <= CoreKey.Z; k++) keys.Add((k, KeyboardKey.A + (k - CoreKey.A)));
        for (CoreKey k = CoreKey.Alpha0; k <= CoreKey.Alpha9; k++) keys.Add((k, KeyboardKey.Zero + (k - CoreKey.Alpha0)));
        for (CoreKey k = CoreKey.F1; k <= CoreKey.F12; k++) keys.Add((k, KeyboardKey.F1 + (k - CoreKey.F1)));
        keys.AddRange([
            (CoreKey.Space, KeyboardKey.Space), (CoreKey.Enter, KeyboardKey.Enter), (CoreKey.Escape, KeyboardKey.Escape),
            (CoreKey.Tab, KeyboardKey.Tab), (CoreKey.Backspace, KeyboardKey.Backspace), (CoreKey.Insert, KeyboardKey.Insert),
            (CoreKey.Delete, KeyboardKey.Delete), (CoreKey.Home, KeyboardKey.Home), (CoreKey.End, KeyboardKey.End),
            (CoreKey.PageUp, KeyboardKey.PageUp), (CoreKey.PageDown, KeyboardKey.PageDown),
            (CoreKey.Up, KeyboardKey.Up), (CoreKey.Down, KeyboardKey.Down), (CoreKey.Left, KeyboardKey.Left), (CoreKey.Right, KeyboardKey.Right),
            (CoreKey.LeftShift, KeyboardKey.LeftShift), (CoreKey.RightShift, KeyboardKey.RightShift),
            (CoreKey.LeftControl, KeyboardKey.LeftControl), (CoreKey.RightControl, KeyboardKey.RightControl),
            (CoreKey.LeftAlt, KeyboardKey.LeftAlt), (CoreKey.RightAlt, KeyboardKey.RightAlt),
        ]);
        _keys = keys.ToArray();
        foreach (var (key, native) in _keys) _byNative[(int)native] = key;
    }

    /// <summary>Whether play uses the mouse for looking (off with touch controls).</summary>
    public bool CaptureMouse { get; set; }

    public bool Captured { get; private set; }

    /// <summary>Whether a screen point is on an element of the UI; a click there goes to it rather than capturing the mouse.</summary>
    public Func<Vec2, bool>? PointerOverUi { get; set; }

    private bool OnUi()
    {
        var at = Raylib.GetMousePosition();
        return PointerOverUi is { } test && test(new Vec2(at.X, at.Y));
    }

    public void Poll(InputState input)
    {
        for (int i = 0; i < _keys.Length; i++) input.SetKey(_keys[i].Key, Raylib.IsKeyDown(_keys[i].Native));
        // A tap shorter than a frame is only in the window's press queue; it still counts as down for one frame.
        for (int native = (int)Raylib.GetKeyPressed(); native != 0; native = (int)Raylib.GetKeyPressed())
            if ((uint)native < (uint)_byNative.Length && _byNative[native] != CoreKey.None) input.SetKey(_byNative[native], true);

        if (Captured && Raylib.IsKeyPressed(KeyboardKey.Escape)) Release();
        else if (CaptureMouse && !Captured && Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left) && Raylib.IsWindowFocused() && !OnUi()) Capture();
        input.CursorCaptured = Captured;

        input.SetMouseButton(CoreMouse.Left, Held(Raylib_cs.MouseButton.Left));
        input.SetMouseButton(CoreMouse.Right, Held(Raylib_cs.MouseButton.Right));
        input.SetMouseButton(CoreMouse.Middle, Held(Raylib_cs.MouseButton.Middle));
        var mouse = Raylib.GetMousePosition();
        input.SetMousePosition(new Vec2(mouse.X, mouse.Y));
        // Mouse movement is look input only while captured; a free cursor moves over the UI without turning the view.
        var delta = Raylib.GetMouseDelta();
        Vec2 look = _look.Filter(new Vec2(delta.X, delta.Y));
        if (look != Vec2.Zero) input.AddMouseDelta(look);
        input.AddMouseScroll(Raylib.GetMouseWheelMove());

        // While captured the mouse looks around and is no pointer; the UI only sees a free cursor.
        int count = 0;
        if (!Captured)
        {
            bool down = Held(Raylib_cs.MouseButton.Left) || Held(Raylib_cs.MouseButton.Right) || Held(Raylib_cs.MouseButton.Middle);
            _pointers[count++] = new PointerSample { Id = 0, Position = new Vec2(mouse.X, mouse.Y), Down = down };
        }
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches && count < _pointers.Length; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            int id = Raylib.GetTouchPointId(i);
            // The desktop window reports the pressed mouse as touch 0 as well; that one is the mouse pointer already.
            if (id == 0 && MathF.Abs(p.X - mouse.X) < 0.5f && MathF.Abs(p.Y - mouse.Y) < 0.5f) continue;
            _pointers[count++] = new PointerSample { Id = id + 1, Position = new Vec2(p.X, p.Y), Down = true };
        }
        input.SetPointers(_pointers.AsSpan(0, count));

        bool pad = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        if (pad)
        {
            input.SetGamepadAxis(CorePadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX));
            input.SetGamepadAxis(CorePadAxis.LeftY, -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY));
            input.SetGamepadAxis(CorePadAxis.RightX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX));
            input.SetGamepadAxis(CorePadAxis.RightY, -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY));
            input.SetGamepadAxis(CorePadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            input.SetGamepadAxis(CorePadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
        }
        for (int i = 0; i < s_pad.Length; i++) input.SetGamepadButton(s_pad[i].Item1, pad && Raylib.IsGamepadButtonDown(0, s_pad[i].Item2));
    }

    private static bool Held(Raylib_cs.MouseButton b) => Raylib.IsMouseButtonDown(b) || Raylib.IsMouseButtonPressed(b);

    public void Capture()
    {
        Raylib.DisableCursor();
        Captured = true;
        _look.Captured();
    }

    public void Release()
    {
        Raylib.EnableCursor();
        Captured = false;
        _look.Released();
    }
}
