using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Controller.Motor;

/// <summary>
/// The level top of a box collider, as the physics holds it (centre, turn and scaled half size): whether a
/// line straight down through a point meets it, well inside its edges and within a height range, so the
/// ray that would say so need not be cast. Only a certain yes; anything near an edge is left to the ray.
/// </summary>
internal static class BoxTop
{
    // Room kept from the top's edges and from the ends of the height range, where a ray's own rounding decides.
    private const float Margin = 1e-3f;
    // How near the box's axis must be to the up direction for its top to count as level.
    private const float Level = 1f - 1e-6f;

    /// <summary>True when the ray from <paramref name="above"/> over the point down to <paramref name="depth"/> under it hits the top from outside.</summary>
    public static bool Under(BoxCollider box, int layerMask, in Vec3 point, in Vec3 up, float above, float depth)
    {
        if (!box.IsActiveAndEnabled || box.IsTrigger || (layerMask & (1 << box.Layer)) == 0) return false;
        Quat r = box.Transform.Rotation;
        Vec3 half = Vec3.Scale(Vec3.Abs(box.Size) * 0.5f, Vec3.Abs(box.Transform.LossyScale));
        Vec3 centre = box.Transform.TransformPoint(box.Center);
        Vec3 local = r.Inverse.Rotate(point - centre);
        Vec3 upLocal = r.Inverse.Rotate(up);
        int k = MathF.Abs(upLocal.X) >= Level ? 0 : MathF.Abs(upLocal.Y) >= Level ? 1 : MathF.Abs(upLocal.Z) >= Level ? 2 : -1;
        if (k < 0) return false;
        // Inside the top's two level directions.
        for (int i = 0; i < 3; i++)
            if (i != k && MathF.Abs(Component(local, i)) > Component(half, i) - Margin) return false;
        // The top's height over the point: the ray starts above it and reaches it.
        float top = Vec3.Dot(centre - point, up) + Component(half, k);
        return top < above - Margin && top > -depth + Margin;
    }

    private static float Component(in Vec3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
