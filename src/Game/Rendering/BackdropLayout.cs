using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;

namespace Tarvo.Game.Rendering;

/// <summary>
/// Lays out the world round the scene from its settings and seed: the ground, fields, paths, copses and rocks
/// on it, hills and mountains in a ring on the horizon, and a layer of clouds round the scene's column. Made
/// once per settings; the same seed gives the same world.
/// </summary>
internal static class BackdropLayout
{
    // Fog is thinned for the far world so it fades into the haze instead of vanishing at the scene's fog end.
    private const float GroundThinning = 11f, HillThinning = 28f, CloudThinning = 2.5f;

    private static readonly Rgba[] s_fields =
    [
        new(0.42f, 0.58f, 0.3f), new(0.55f, 0.62f, 0.3f), new(0.72f, 0.66f, 0.36f),
        new(0.5f, 0.42f, 0.3f), new(0.33f, 0.5f, 0.27f), new(0.62f, 0.7f, 0.38f),
    ];

    public static List<BackdropPiece> Build(SceneryBackdrop s)
    {
        var pieces = new List<BackdropPiece>(2048);
        uint seed = (uint)s.Seed * 2654435761u | 1u;
        float Next()
        {
            seed ^= seed << 13;
            seed ^= seed >> 17;
            seed ^= seed << 5;
            return (seed & 0xFFFFFF) / 16777216f;
        }
        float g = s.GroundHeight, reach = s.Reach;
        Vec3 Polar(float min, float max, float y)
        {
            float a = Next() * MathF.Tau, r = MathUtil.LerpUnclamped(min, max, MathF.Sqrt(Next()));
            return new Vec3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        }

        Add(pieces, BackdropMesh.Box, new Vec3(0f, g - 0.5f, 0f), Quat.Identity, new Vec3(reach * 3f, 1f, reach * 3f), s.GroundColor, GroundThinning);
        for (int i = 0; i < 60; i++)
        {
            // Each field stands a little proud of the last, so far-off ones never fight the ground for depth.
            Vec3 at = Polar(30f, reach * 0.9f, g + 0.15f + (i % 6) * 0.14f);
            var size = new Vec3(20f + Next() * 80f, 0.3f, 20f + Next() * 70f);
            Add(pieces, BackdropMesh.Box, at, Quat.Euler(0f, Next() * 90f, 0f), size, Jitter(s_fields[i % s_fields.Length], Next() * 0.1f - 0.05f), GroundThinning);
        }
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.Tau / 7f + Next() * 0.4f, length = 500f + Next() * 700f;
            var dir = new Vec3(MathF.Cos(a), 0f, MathF.Sin(a));
            Add(pieces, BackdropMesh.Box, dir * (length * 0.5f + 26f) + new Vec3(0f, g + 1.05f, 0f), Quat.LookRotation(dir), new Vec3(3.5f, 0.2f, length), new Rgba(0.6f, 0.55f, 0.42f), GroundThinning);
        }
        for (int c = 0; c < 22; c++)
        {
            Vec3 centre = Polar(45f, reach * 0.8f, g);
            int trees = 3 + (int)(Next() * 3f);
            for (int t = 0; t < trees; t++)
            {
                var at = centre + new Vec3((Next() - 0.5f) * 40f, 0f, (Next() - 0.5f) * 40f);
                float h = 4f + Next() * 5f, crown = 4f + Next() * 4f;
                Add(pieces, BackdropMesh.Box, at + new Vec3(0f, h * 0.5f, 0f), Quat.Identity, new Vec3(0.8f, h, 0.8f), new Rgba(0.36f, 0.27f, 0.18f), GroundThinning);
                Add(pieces, BackdropMesh.Blob, at + new Vec3(0f, h + crown * 0.35f, 0f), Quat.Identity, new Vec3(crown, crown * 1.2f, crown),
                    Jitter(new Rgba(0.2f, 0.38f, 0.2f), Next() * 0.08f - 0.04f), GroundThinning);
            }
        }
        for (int i = 0; i < 24; i++)
        {
            float size = 1.5f + Next() * 5f;
            Add(pieces, BackdropMesh.Blob, Polar(28f, reach * 0.7f, g + size * 0.15f), Quat.Euler(0f, Next() * 180f, 0f), new Vec3(size, size * 0.6f, size * 0.8f),
                Jitter(new Rgba(0.5f, 0.5f, 0.48f), Next() * 0.08f), GroundThinning);
        }
        for (int i = 0; i < 24; i++)
        {
            float w = 500f + Next() * 700f, h = 120f + Next() * 260f;
            Add(pieces, BackdropMesh.Blob, Polar(reach * 1.6f, reach * 2.1f, g), Quat.Euler(0f, Next() * 180f, 0f), new Vec3(w, h * 2f, w * (0.6f + Next() * 0.4f)),
                Jitter(s.HillColor, Next() * 0.06f - 0.03f), HillThinning);
        }
        for (int i = 0; i < 10; i++)
        {
            float w = 900f + Next() * 900f, h = 500f + Next() * 500f;
            Add(pieces, BackdropMesh.Blob, Polar(reach * 2.4f, reach * 2.7f, g), Quat.Euler(0f, Next() * 180f, 0f), new Vec3(w, h * 2f, w * 0.8f),
                new Rgba(0.44f, 0.5f, 0.6f), HillThinning * 1.3f);
        }
        for (int c = 0; c < 34; c++)
        {
            Vec3 centre = Polar(38f, 900f, MathUtil.LerpUnclamped(s.CloudLayer.X, s.CloudLayer.Y, Next()));
            int puffs = 2 + (int)(Next() * 2f);
            float size = 24f + Next() * 34f;
            for (int p = 0; p < puffs; p++)
            {
                var at = centre + new Vec3((Next() - 0.5f) * size * 1.6f, (Next() - 0.5f) * 4f, (Next() - 0.5f) * size * 1.2f);
                float w = size * (0.6f + Next() * 0.6f);
                Add(pieces, BackdropMesh.Cloud, at, Quat.Identity, new Vec3(w, w * 0.32f, w * 0.8f), s.CloudColor, CloudThinning);
            }
        }
        return pieces;
    }

    private static Rgba Jitter(in Rgba c, float d) => new(Math.Clamp(c.R + d, 0f, 1f), Math.Clamp(c.G + d, 0f, 1f), Math.Clamp(c.B + d * 0.5f, 0f, 1f), c.A);

    private static void Add(List<BackdropPiece> pieces, BackdropMesh mesh, in Vec3 at, in Quat rotation, in Vec3 size, in Rgba color, float thinning)
    {
        Mat4 model = Mat4.TRS(at, rotation, size);
        // Every mesh is a unit across, so half the size bounds it whichever way it is turned.
        float r = (size * 0.5f).Magnitude;
        pieces.Add(new BackdropPiece(mesh, model, color, Aabb.FromCenterExtents(at, new Vec3(r, r, r)), thinning));
    }
}
