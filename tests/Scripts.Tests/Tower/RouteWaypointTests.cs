using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Scripts.Tests.Support;
using Tarvo.Tower;

namespace Tarvo.Scripts.Tests.Tower;

public class RouteWaypointTests
{
    [Theory]
    [InlineData(90f, 90f, true)]
    [InlineData(97f, 90f, true)]
    [InlineData(99f, 90f, false)]
    [InlineData(-87f, 90f, true)]    // half a turn on, the plank lines up again
    [InlineData(0f, 90f, false)]
    [InlineData(175f, 0f, true)]     // lined up across the wrap of the angle
    [InlineData(-178f, 0f, true)]
    public void A_wait_opens_while_its_prop_lines_up_with_the_route(float propYaw, float alignedYaw, bool open)
    {
        var engine = new GameEngine();
        SceneObject prop = engine.CreateObject("Turning Plank 1");
        prop.Transform.Rotation = Quat.AngleAxis(propYaw, Vec3.Up);
        RouteWaypoint wait = engine.CreateObject("Waypoint").AddComponent<RouteWaypoint>();
        DesignerData.Set(wait, nameof(RouteWaypoint.Move), RouteMove.WaitForProp);
        DesignerData.Set(wait, nameof(RouteWaypoint.Prop), prop.Transform);
        DesignerData.Set(wait, nameof(RouteWaypoint.AlignedYaw), alignedYaw);

        Assert.Equal(open, wait.IsWayOpen);

        // Any other move, or a wait whose prop is gone, never holds the route up.
        DesignerData.Set(wait, nameof(RouteWaypoint.Move), RouteMove.Walk);
        Assert.True(wait.IsWayOpen);
        DesignerData.Set(wait, nameof(RouteWaypoint.Move), RouteMove.WaitForProp);
        engine.Destroy(prop);
        engine.Tick(1f / 60f);
        Assert.True(wait.IsWayOpen);
    }
}
