/*
 * Feeds a LookDeltaGate a scripted run of deltas: it must return zero until captured, swallow the
 * first two deltas after a capture, and pass later ones unchanged until released.
 */
using Tarvo.Core.Mathematics;
using Tarvo.Game.Platform;

namespace Tarvo.Game.Tests.Platform;

public class LookDeltaGateTests
{
    [Fact]
    public void The_warp_of_a_capture_never_turns_the_view_and_later_movement_does()
    {
        var gate = new LookDeltaGate();
        Assert.Equal(Vec2.Zero, gate.Filter(new Vec2(30f, 5f)));

        gate.Captured();
        // The capturing poll and the next carry the jump to the window's centre (240, 212 on an 800x600 window in 1280x1024).
        Assert.Equal(Vec2.Zero, gate.Filter(new Vec2(240f, 212f)));
        Assert.Equal(Vec2.Zero, gate.Filter(new Vec2(240f, 212f)));
        Assert.Equal(new Vec2(3f, -2f), gate.Filter(new Vec2(3f, -2f)));

        gate.Released();
        Assert.Equal(Vec2.Zero, gate.Filter(new Vec2(12f, 0f)));
        // A second capture has to start the two-delta discard afresh.
        gate.Captured();
        Assert.Equal(Vec2.Zero, gate.Filter(new Vec2(-400f, 90f)));
        Assert.Equal(Vec2.Zero, gate.Filter(new Vec2(-400f, 90f)));
        Assert.Equal(new Vec2(1f, 1f), gate.Filter(new Vec2(1f, 1f)));
        // The gate is open here, so the zero comes from the NaN component, and the valid y of 1 is
        // dropped with it.
        Assert.Equal(Vec2.Zero, gate.Filter(new Vec2(float.NaN, 1f)));
    }
}
