using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;

namespace Tarvo.Game.Rendering;

/// <summary>
/// The surface pattern the lit pass gives a box, read from its shape and colour: grey and dark is metal
/// (rails, frames), long and thin is wood (beams, planks), other blocks are stone. Trims and other shapes
/// stay plain. The value goes to the shader per instance.
/// </summary>
internal static class SurfaceKind
{
    public const float None = 0f, Stone = 1f, Wood = 2f, Metal = 3f;

    public static float Of(MeshRenderer r)
    {
        if (r.Kind != PrimitiveKind.Box) return None;
        Rgba c = r.Color;
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        Vec3 e = r.WorldBounds.Extents;
        float small = MathF.Min(e.X, MathF.Min(e.Y, e.Z)), large = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        float middle = e.X + e.Y + e.Z - small - large;
        if (small < 0.06f) return None;
        if (max < 0.5f && max - min < 0.08f) return Metal;
        if (small < 0.3f && middle < 0.5f && large > 0.9f) return Wood;
        return Stone;
    }
}
