using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Events;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;

namespace Tarvo.Game.UI;

/// <summary>
/// Keyboard and gamepad for a menu: Up and Down (arrows, W/S, d-pad, left stick) move between its
/// buttons, Left and Right change a setting, Enter / Space / the gamepad's south button press the
/// highlighted one (through the UI's submit), Escape or the east button cancel. The mouse
/// highlights what it hovers, and clicks and touches press buttons directly. Only the menu shown
/// last reads the keys, so a popup over a menu takes them first.
/// </summary>
[OnePerObject]
public sealed class MenuNavigator : Component
{
    private const float StickThreshold = 0.5f;

    [Tooltip("The menu's buttons, top to bottom")]
    public UiButton[] Items = [];

    [Tooltip("Raised by Escape or the gamepad's east button")]
    public CallbackList OnCancel = new();

    [Tooltip("When set, Escape or the east button press this button (a popup's No) before the cancel callbacks")]
    public UiButton? CancelButton;

    [Tooltip("The colour a highlighted button is tinted with")]
    public Rgba HighlightColor = new(1f, 0.86f, 0.45f, 1f);

    private readonly List<Rgba> _normal = [];
    private int _index;
    private int _enabledFrame = -1;
    private int _stickDirection;
    private Vec2 _lastMouse;

    /// <summary>The highlighted button, or null for an empty menu.</summary>
    public UiButton? Highlighted => _index >= 0 && _index < Items.Length ? Items[_index] : null;

    public bool HasFocus => ReferenceEquals(ScreenState.Of(Engine).FocusedMenu, this);

    protected override void OnEnabled()
    {
        _enabledFrame = Time.FrameCount;
        _lastMouse = Engine.Input.MousePosition;
        _normal.Clear();
        foreach (UiButton? b in Items) _normal.Add(b is null ? Rgba.White : b.NormalColor);
        ScreenState.Of(Engine).Focus(this);
        Highlight(0);
    }

    protected override void OnDisabled()
    {
        ScreenState.Of(Engine).Unfocus(this);
        UiEventSystem events = UiEventSystem.Of(Engine);
        for (int i = 0; i < Items.Length && i < _normal.Count; i++)
        {
            if (!EngineObject.IsLive(Items[i])) continue;
            Items[i].NormalColor = _normal[i];
            // A hidden menu keeps no hold on Enter; the menu under it takes it back.
            if (ReferenceEquals(events.Selected, Items[i].Object)) events.Selected = null;
        }
    }

    protected override void OnDestroyed() => ScreenState.Of(Engine).Unfocus(this);

    /// <summary>Highlights the button at this place in the menu and makes it the one Enter presses.</summary>
    public void Highlight(int index)
    {
        if (Items.Length == 0) return;
        _index = Math.Clamp(index, 0, Items.Length - 1);
        for (int i = 0; i < Items.Length && i < _normal.Count; i++)
            if (EngineObject.IsLive(Items[i])) Items[i].NormalColor = i == _index ? HighlightColor : _normal[i];
        if (HasFocus && EngineObject.IsLive(Highlighted)) UiEventSystem.Of(Engine).Selected = Highlighted!.Object;
    }

    protected override void OnFrame()
    {
        if (!HasFocus) return;
        InputState input = Engine.Input;
        HoverWithMouse(input);
        // The key that opened the menu must not also act in it.
        if (Time.FrameCount == _enabledFrame) return;

        int vertical = 0, horizontal = 0;
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W) || input.GetGamepadButtonDown(GamepadButton.DpadUp)) vertical = -1;
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S) || input.GetGamepadButtonDown(GamepadButton.DpadDown)) vertical = 1;
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A) || input.GetGamepadButtonDown(GamepadButton.DpadLeft)) horizontal = -1;
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D) || input.GetGamepadButtonDown(GamepadButton.DpadRight)) horizontal = 1;
        int stick = StickDirection(input);
        if (stick != 0 && stick != _stickDirection)
        {
            if (stick is 1 or -1) vertical = stick;
            else horizontal = stick / 2;
        }
        _stickDirection = stick;

        if (vertical != 0) Move(vertical);
        if (horizontal != 0 && Highlighted is { } item)
            foreach (Component c in item.Object.Components)
                if (c is IMenuAdjustable adjustable && c.IsActiveAndEnabled) adjustable.Adjust(horizontal);

        // Keep Enter aimed at the highlighted button even after a click elsewhere cleared the selection.
        if (EngineObject.IsLive(Highlighted) && UiEventSystem.Of(Engine).Selected is null)
            UiEventSystem.Of(Engine).Selected = Highlighted!.Object;

        if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.East))
        {
            ScreenState.Of(Engine).CancelFrame = Time.FrameCount;
            if (EngineObject.IsLive(CancelButton)) CancelButton!.OnSubmit(null);
            OnCancel.Invoke();
        }
    }

    private void Move(int step)
    {
        if (Items.Length == 0) return;
        int next = _index;
        for (int tries = 0; tries < Items.Length; tries++)
        {
            next = (next + step + Items.Length) % Items.Length;
            if (EngineObject.IsLive(Items[next]) && Items[next].IsInteractable) break;
        }
        Highlight(next);
    }

    private void HoverWithMouse(InputState input)
    {
        Vec2 mouse = input.MousePosition;
        if (input.CursorCaptured || mouse == _lastMouse) return;
        _lastMouse = mouse;
        for (int i = 0; i < Items.Length; i++)
        {
            UiButton? b = Items[i];
            if (!EngineObject.IsLive(b) || !b!.IsActiveAndEnabled) continue;
            if (b.GetComponent<UiRect>() is { } rect && rect.Contains(mouse))
            {
                if (i != _index) Highlight(i);
                return;
            }
        }
    }

    // Up -1, down 1, left -2, right 2; 0 in the middle. The stick's Y is positive up.
    private static int StickDirection(InputState input)
    {
        float x = input.GetGamepadAxis(GamepadAxis.LeftX), y = input.GetGamepadAxis(GamepadAxis.LeftY);
        if (MathF.Abs(y) >= StickThreshold && MathF.Abs(y) >= MathF.Abs(x)) return y > 0f ? -1 : 1;
        if (MathF.Abs(x) >= StickThreshold) return x > 0f ? 2 : -2;
        return 0;
    }
}
