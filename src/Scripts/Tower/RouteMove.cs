namespace Tarvo.Tower;

/// <summary>What it takes to get from the previous waypoint of the route to this one.</summary>
public enum RouteMove
{
    /// <summary>Walk (or run) straight to the waypoint; the ground between is continuous.</summary>
    Walk,

    /// <summary>Jump from the previous waypoint, which stands at the take-off edge, and land here.</summary>
    Jump,

    /// <summary>Walk into the wall ahead; the climb starts by itself and carries the character onto the ledge at this waypoint.</summary>
    Climb,

    /// <summary>Stand here until the waypoint's turning prop lines up with the route, then go on.</summary>
    WaitForProp,
}
