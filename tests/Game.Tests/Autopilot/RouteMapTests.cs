/*
 * Builds a route of waypoints in a bare engine, destroys some after the RouteMap has taken them
 * in, and compares After and Find with a linear search of the map's own list.
 */
using Tarvo.Core.Engine;
using Tarvo.Game.Autopilot;
using Tarvo.Tower;

namespace Tarvo.Game.Tests.Autopilot;

/// <summary>The route's lookups by order, asked every frame, against a plain walk of the same list.</summary>
public class RouteMapTests
{
    [Fact]
    public void After_and_find_agree_with_a_walk_of_the_route_with_repeated_orders_and_destroyed_waypoints()
    {
        var engine = new GameEngine();
        int[] orders = [30, 10, 20, 20, 40, 20, 50, 60, 60];
        var waypoints = new List<RouteWaypoint>();
        foreach (int order in orders)
        {
            SceneObject o = engine.CreateObject("Waypoint " + order);
            RouteWaypoint w = o.AddComponent<RouteWaypoint>();
            // Order is set through reflection, and before the map is built.
            typeof(RouteWaypoint).GetProperty(nameof(RouteWaypoint.Order))!.SetValue(w, order);
            waypoints.Add(w);
        }
        var map = new RouteMap(engine, new StreamWatch(null));
        // The first 20 and both 60s go: the lookups pass over them.
        foreach (int i in new[] { 2, 7, 8 }) engine.DestroyImmediate(waypoints[i].Object);
        Assert.Equal(60, map.FinishOrder);

        IReadOnlyList<RouteWaypoint> route = map.Waypoints;
        int[] asked = [int.MinValue, -1, 0, 9, 10, 11, 19, 20, 21, 30, 39, 40, 45, 50, 55, 60, 61, int.MaxValue];
        foreach (int order in asked)
        {
            // Same compares references, so among the 20s left the first in the route must come
            // back, not just an equal order.
            Assert.Same(route.FirstOrDefault(w => !w.IsDestroyed && w.Order > order), map.After(order));
            Assert.Same(route.FirstOrDefault(w => !w.IsDestroyed && w.Order == order), map.Find(order));
        }
        // In creation order the first waypoint above 10 would be 30, so getting 20 shows the route
        // is sorted.
        Assert.Equal(20, map.After(10)!.Order);
        Assert.Null(map.After(50));
        Assert.Null(map.Find(60));
    }
}
