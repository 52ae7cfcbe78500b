using Tarvo.Core.Mathematics;

namespace Tarvo.Controller.Motor;

/// <summary>The character's capsule in world space relative to its root: the two end-sphere centres as offsets from the position, and the radius.</summary>
internal readonly struct CapsuleShape(Vec3 bottomOffset, Vec3 topOffset, float radius)
{
    public readonly Vec3 BottomOffset = bottomOffset;
    public readonly Vec3 TopOffset = topOffset;
    public readonly float Radius = radius;

    public Vec3 Bottom(in Vec3 position) => position + BottomOffset;
    public Vec3 Top(in Vec3 position) => position + TopOffset;
}
