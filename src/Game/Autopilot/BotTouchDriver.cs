using Tarvo.Controller.Input;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;

namespace Tarvo.Game.Autopilot;

/// <summary>
/// The bot on a touch screen: one finger lands in the stick's area and drags toward the wanted
/// direction (lifting when it wants to stand), a second finger taps the jump button. It sends
/// pointer samples the way the window's touch backend does, and the UI routes them to the controls.
/// </summary>
internal sealed class BotTouchDriver : IBotControls
{
    private const int StickFinger = 1;
    private const int JumpFinger = 2;

    // A first drag this far is past any stick's edge, which tells the stick's radius.
    private const float Probe = 200f;

    private readonly VirtualJoystickBase _stick;
    private readonly UiRect _stickArea;
    private readonly UiRect _jumpButton;
    private readonly PointerSample[] _pointers = new PointerSample[2];
    private bool _stickDown;
    private Vec2 _finger;
    private float _radius;
    private bool _probing;

    private BotTouchDriver(VirtualJoystickBase stick, UiRect stickArea, UiRect jumpButton)
    {
        _stick = stick;
        _stickArea = stickArea;
        _jumpButton = jumpButton;
    }

    /// <summary>The touch controls under the scene's registry, or null with what is missing.</summary>
    public static BotTouchDriver? Find(VirtualControlRegistry? registry, out string? missing)
    {
        missing = null;
        if (registry is null)
        {
            missing = "the scene has no touch controls (no virtual control registry)";
            return null;
        }
        var stick = registry.TryGetControl("Horizontal", out VirtualControlBase s) ? s as VirtualJoystickBase : null;
        UiRect? area = stick?.Object.GetComponent<UiRect>();
        UiRect? jump = registry.TryGetControl("Jump", out VirtualControlBase j) ? j.Object.GetComponent<UiRect>() : null;
        if (stick is null || area is null || jump is null)
        {
            missing = "the touch controls have no " + (area is null ? "movement stick" : "jump button");
            return null;
        }
        return new BotTouchDriver(stick, area, jump);
    }

    public void Apply(InputState input, float right, float forward, bool jump)
    {
        int count = 0;
        bool move = right * right + forward * forward > 1e-4f;
        if (move)
        {
            if (!_stickDown)
            {
                // The first frame only lands the finger; the stick appears under it, and the drag follows.
                (Vec2 min, Vec2 size) = _stickArea.ScreenRect;
                _finger = new Vec2(min.X + size.X * 0.5f, min.Y + size.Y * 0.5f);
                _stickDown = true;
            }
            else
            {
                // The knob follows the finger's movement and stops at the stick's edge, so the finger is
                // steered from where the knob is: to just inside the edge in the wanted direction.
                Vec2 knob = _stick.Offset;
                if (_probing)
                {
                    _radius = knob.Magnitude;
                    _probing = false;
                }
                float reach = _radius > 1f ? _radius * 0.995f : Probe;
                _probing = _radius <= 1f;
                var wanted = new Vec2(right * reach, -forward * reach);
                _finger = _finger + (wanted + knob * -1f);
            }
            _pointers[count++] = new PointerSample { Id = StickFinger, Position = _finger, Down = true };
        }
        else _stickDown = false;
        if (jump)
        {
            (Vec2 min, Vec2 size) = _jumpButton.ScreenRect;
            _pointers[count++] = new PointerSample { Id = JumpFinger, Position = new Vec2(min.X + size.X * 0.5f, min.Y + size.Y * 0.5f), Down = true };
        }
        input.SetPointers(_pointers.AsSpan(0, count));
    }
}
