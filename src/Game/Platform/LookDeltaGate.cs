using Tarvo.Core.Mathematics;

namespace Tarvo.Game.Platform;

/// <summary>
/// Decides which mouse movement is look input. Capturing the cursor warps it to the window's centre, and
/// the window reports that warp as one big movement (from wherever the pointer was on the screen); it
/// turned the view at start-up whenever the window was smaller than the screen. So nothing reaches the
/// look input while the cursor is free, nor in the poll that captures it and the first one after.
/// </summary>
internal sealed class LookDeltaGate
{
    private const int PollsDroppedAfterCapture = 2;
    private int _drop;
    private bool _captured;

    /// <summary>Call on every capture of the cursor, including the one at start-up.</summary>
    public void Captured()
    {
        _captured = true;
        _drop = PollsDroppedAfterCapture;
    }

    public void Released()
    {
        _captured = false;
        _drop = 0;
    }

    /// <summary>Once per poll with the window's mouse delta; returns the part that turns the view.</summary>
    public Vec2 Filter(Vec2 delta)
    {
        if (!_captured) return Vec2.Zero;
        if (_drop > 0)
        {
            _drop--;
            return Vec2.Zero;
        }
        return float.IsFinite(delta.X) && float.IsFinite(delta.Y) ? delta : Vec2.Zero;
    }
}
