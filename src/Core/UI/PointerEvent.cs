using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.UI;

/// <summary>
/// One pointer (mouse or touch) event from the UI event system. Positions are screen pixels with y down;
/// the delta is the movement since the previous event of the same pointer. The event system reuses one
/// instance per pointer, so a handler that keeps values must copy them.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>The primary button (left mouse button, or any touch).</summary>
    public const int PrimaryButton = 0;

    public int PointerId { get; internal set; }
    public Vec2 Position { get; internal set; }
    public Vec2 Delta { get; internal set; }

    /// <summary>0 = primary, 1 = secondary, 2 = middle.</summary>
    public int Button { get; internal set; }

    public Vec2 PressPosition { get; internal set; }

    /// <summary>The element that received this pointer's down event, until the pointer is lifted.</summary>
    public SceneObject? PressTarget { get; internal set; }

    public PointerEvent()
    {
    }

    public PointerEvent(Vec2 position, Vec2 delta, int button = PrimaryButton, int pointerId = 0)
    {
        Position = position;
        Delta = delta;
        Button = button;
        PointerId = pointerId;
    }
}
