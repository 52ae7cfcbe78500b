using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Input;

/// <summary>
/// One pointer as the host saw it this frame: the mouse is pointer 0, each touch its own id.
/// Positions are window pixels with y down, as the UI uses them.
/// </summary>
public struct PointerSample
{
    public int Id;
    public Vec2 Position;
    public bool Down;
}
