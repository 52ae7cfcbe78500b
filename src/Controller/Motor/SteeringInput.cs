using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Controller.Motor;

/// <summary>The velocity a steering input asks for: the stick's two axes turned into the ground plane of the view it steers by.</summary>
internal static class SteeringInput
{
    /// <param name="input">The stick, held to length 1.</param>
    /// <param name="view">What "forward" follows (the camera, or its steering frame); world forward without one.</param>
    public static Vec3 Wish(Vec2 input, SceneTransform? view, in Vec3 up, float speed)
    {
        input = Vec2.ClampMagnitude(input, 1f);
        if (input.SqrMagnitude < 1e-8f) return Vec3.Zero;
        Vec3 forward = Vec3.Forward, right = Vec3.Right;
        if (view is not null && !view.Object.IsDestroyed)
        {
            Vec3 f = Vec3.ProjectOnPlane(view.Forward, up);
            if (f.SqrMagnitude < 1e-6f) f = Vec3.ProjectOnPlane(view.Up, up);
            f = f.Normalized;
            if (f.SqrMagnitude > 0.5f)
            {
                forward = f;
                right = Vec3.Cross(up, forward);
            }
        }
        return (right * input.X + forward * input.Y) * speed;
    }

    /// <summary>On a beam, walking input across it is mostly taken out, keeping a share 'keep' of it.</summary>
    public static Vec3 DampAcross(in Vec3 wish, Collider? ground, in Vec3 up, float narrowWidth, float keep)
    {
        if (wish.SqrMagnitude < 1e-8f) return wish;
        if (!NarrowGround.TryAcross(ground, up, wish.Normalized, narrowWidth, out Vec3 across)) return wish;
        keep = Math.Clamp(keep, 0f, 1f);
        return wish - across * (Vec3.Dot(wish, across) * (1f - keep));
    }
}
