using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;

namespace Tarvo.Game.Rendering;

/// <summary>
/// The main light's orthographic view-projection, fitted around the part of the camera's view that gets
/// shadows (from the near plane out to the shadow distance). Its centre moves in whole steps and its size
/// in coarse ones, so the shadow map stays valid (and is not redrawn) while the camera moves a little,
/// and shadow edges do not crawl as the camera turns.
/// </summary>
internal static class ShadowFrustum
{
    /// <summary>How far, in world units, the box moves at a time; the box is padded by as much, so it still covers the view.</summary>
    public const float Step = 6f;

    /// <summary>Light-space room kept towards the light, so casters outside the view still throw their shadows into it.</summary>
    public const float CasterReach = 60f;

    public static Mat4 Fit(Camera camera, float aspect, in Vec3 lightDir, float distance)
    {
        Quat rotation = Quat.LookRotation(lightDir, MathF.Abs(lightDir.Y) > 0.99f ? Vec3.Forward : Vec3.Up);
        Mat4 worldToLight = Mat4.TRS(Vec3.Zero, rotation, Vec3.One).InverseAffine;

        float near = MathF.Max(0.01f, camera.NearClipPlane);
        float far = MathF.Max(near + 0.1f, MathF.Min(distance, camera.FarClipPlane));
        float tanY = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        float tanX = tanY * (aspect > 0f && float.IsFinite(aspect) ? aspect : 1f);
        Vec3 eye = camera.Transform.Position, forward = camera.Transform.Forward, right = camera.Transform.Right, up = camera.Transform.Up;

        var min = new Vec3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vec3(float.MinValue, float.MinValue, float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            float d = (i & 4) != 0 ? far : near;
            Vec3 corner = eye + forward * d + right * (((i & 1) != 0 ? 1f : -1f) * tanX * d) + up * (((i & 2) != 0 ? 1f : -1f) * tanY * d);
            Vec3 p = worldToLight.MultiplyPoint3x4(corner);
            min = Vec3.Min(min, p);
            max = Vec3.Max(max, p);
        }

        // A square box, its half size rounded up to whole steps and padded by one, its centre on the step grid.
        float half = MathF.Ceiling(MathF.Max(max.X - min.X, max.Y - min.Y) * 0.5f / Step) * Step + Step;
        float cx = MathF.Round((min.X + max.X) * 0.5f / Step) * Step;
        float cy = MathF.Round((min.Y + max.Y) * 0.5f / Step) * Step;
        float zStart = MathF.Floor((min.Z - CasterReach) / Step) * Step;
        float depth = MathF.Ceiling((max.Z + Step - zStart) / Step) * Step;

        Mat4 view = Mat4.Scale(new Vec3(1f, 1f, -1f)) * Mat4.Translate(new Vec3(-cx, -cy, -zStart)) * worldToLight;
        Mat4 ortho = default;
        ortho.M00 = 1f / half;
        ortho.M11 = 1f / half;
        const float zNear = 0f;
        ortho.M22 = -2f / (depth - zNear);
        ortho.M23 = -(depth + zNear) / (depth - zNear);
        ortho.M33 = 1f;
        return ortho * view;
    }
}
