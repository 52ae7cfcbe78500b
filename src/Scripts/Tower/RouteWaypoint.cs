using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Tower;

/// <summary>
/// One point of the tower's route, as designer data in a section template: where the character's
/// feet should be, the move that reaches it from the waypoint before, and its place along the whole
/// route. Waypoints carry no behaviour of their own; whatever follows the route reads them.
/// </summary>
[OnePerObject]
public sealed class RouteWaypoint : Component
{
    private static readonly Rgba WalkColour = new(0.2f, 0.9f, 0.3f, 1f);
    private static readonly Rgba JumpColour = new(0.2f, 0.6f, 1f, 1f);
    private static readonly Rgba ClimbColour = new(1f, 0.75f, 0.1f, 1f);
    private static readonly Rgba WaitColour = new(1f, 0.3f, 0.9f, 1f);

    [DesignerField, Tooltip("The waypoint's place along the whole route up the tower; lower comes first")]
    public int Order { get; private set; }

    [DesignerField, Tooltip("The move that reaches this waypoint from the one before it")]
    public RouteMove Move { get; private set; }

    [DesignerField, Tooltip("The distance in metres (horizontal) within which the waypoint counts as reached")]
    [Min(0.05f)]
    public float Radius { get; private set; } = 0.4f;

    [DesignerField, Tooltip("For a wait: the turning prop to wait for")]
    public SceneTransform? Prop { get; private set; }

    [DesignerField, Tooltip("For a wait: the prop's turn about world up (degrees) at which it lines up with the route; a half turn later it lines up again")]
    public float AlignedYaw { get; private set; }

    [DesignerField, Tooltip("For a wait: how far (degrees) the prop may be from lined up for the way to count as open")]
    [Range(0f, 90f)]
    public float YawTolerance { get; private set; } = 8f;

    /// <summary>Whether the prop of a wait is lined up now (true for every other move and for a wait without a live prop).</summary>
    public bool IsWayOpen
    {
        get
        {
            if (Move != RouteMove.WaitForProp) return true;
            SceneTransform? prop = Prop;
            if (prop is null || prop.Object.IsDestroyed) return true;
            Vec3 along = prop.Rotation.Rotate(Vec3.Forward);
            float yaw = MathF.Atan2(along.X, along.Z) * MathUtil.Rad2Deg;
            float off = MathF.Abs(Wrap180(yaw - AlignedYaw));
            return MathF.Min(off, 180f - off) <= YawTolerance;
        }
    }

    private static float Wrap180(float degrees)
    {
        float d = (degrees + 180f) % 360f;
        if (d < 0f) d += 360f;
        return d - 180f;
    }

    protected override void OnDrawGizmosSelected()
    {
        var gizmos = Engine.Gizmos;
        gizmos.Matrix = Mat4.Identity;
        gizmos.Color = Move switch
        {
            RouteMove.Jump => JumpColour,
            RouteMove.Climb => ClimbColour,
            RouteMove.WaitForProp => WaitColour,
            _ => WalkColour,
        };
        gizmos.DrawWireSphere(Transform.Position, Radius);
    }
}
