using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Controller.Motor;

/// <summary>The character's capsule in world space relative to its root: the two end-sphere centres as offsets from the position, and the radius.</summary>
internal readonly struct CapsuleShape(Vec3 bottomOffset, Vec3 topOffset, float radius)
{
    public readonly Vec3 BottomOffset = bottomOffset;
    public readonly Vec3 TopOffset = topOffset;
    public readonly float Radius = radius;

    /// <summary>A person-sized capsule standing on the root, for a character without a capsule collider.</summary>
    public static readonly CapsuleShape Default = new(new Vec3(0f, 0.4f, 0f), new Vec3(0f, 1.4f, 0f), 0.4f);

    public Vec3 Bottom(in Vec3 position) => position + BottomOffset;
    public Vec3 Top(in Vec3 position) => position + TopOffset;

    /// <summary>
    /// The capsule a collider describes, relative to a root at <paramref name="rootPosition"/>: its
    /// world end-sphere centres and radius with the transform's rotation and scale applied. Anything
    /// but a live capsule collider gives <see cref="Default"/>.
    /// </summary>
    public static CapsuleShape Of(Collider? collider, in Vec3 rootPosition)
    {
        if (collider is not CapsuleCollider capsule || capsule.IsDestroyed) return Default;
        capsule.GetWorldSegment(out Vec3 bottom, out Vec3 top, out float radius);
        return new CapsuleShape(bottom - rootPosition, top - rootPosition, radius);
    }
}
