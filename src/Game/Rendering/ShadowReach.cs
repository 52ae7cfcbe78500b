using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;

namespace Tarvo.Game.Rendering;

/// <summary>
/// Which of this frame's receivers a shadow can fall on, so the lit pass reads the shadow maps only for
/// those. A caster can shade a receiver only if its box, carried along the light's direction, meets the
/// receiver's box (so the ground never shades what stands on it); a convex shape never shades itself.
/// </summary>
internal sealed class ShadowReach
{
    /// <summary>Room across the light's path, in world units, for the filter and the lookup point's offset from the surface.</summary>
    private const float Margin = 0.1f;

    /// <summary>How far boxes must reach into each other upwards to count: one resting on another does not shade it.</summary>
    private const float Touch = 0.005f;

    private Footprint[] _casters = new Footprint[256];
    private int _count;
    private Mat4 _lightVP;
    private Vec3 _toShadow;

    /// <summary>Takes this frame's casters, the light's view-projection and its direction.</summary>
    public void Prepare(List<MeshRenderer> casters, in Mat4 lightVP, in Vec3 lightDir)
    {
        _lightVP = lightVP;
        _toShadow = lightDir;
        if (_casters.Length < casters.Count) Array.Resize(ref _casters, Math.Max(casters.Count, _casters.Length * 2));
        _count = casters.Count;
        for (int i = 0; i < _count; i++) _casters[i] = Footprint.Of(casters[i], lightVP);
    }

    /// <summary>Whether a shadow can fall on the renderer this frame.</summary>
    public bool Reaches(MeshRenderer receiver)
    {
        if (!receiver.ReceiveShadows) return false;
        Footprint r = Footprint.Of(receiver, _lightVP);
        // Outside the light's box there is no map to read.
        if (r.Max.X < -1f || r.Min.X > 1f || r.Max.Y < -1f || r.Min.Y > 1f || r.Min.Z > 1f) return false;
        bool convex = receiver.Kind != PrimitiveKind.Mesh;
        Aabb bounds = receiver.WorldBounds;
        Vec3 rMin = bounds.Center - bounds.Extents, rMax = bounds.Center + bounds.Extents;
        bool shaded = false;
        for (int i = 0; i < _count && !shaded; i++)
        {
            ref readonly Footprint c = ref _casters[i];
            if (convex && ReferenceEquals(c.Renderer, receiver)) continue;
            // The caster's box swept along the light meets the receiver's where the ray from the origin
            // along the light meets their difference box.
            var min = new Vec3(rMin.X - c.WorldMax.X - Margin, rMin.Y - c.WorldMax.Y + Touch, rMin.Z - c.WorldMax.Z - Margin);
            var max = new Vec3(rMax.X - c.WorldMin.X + Margin, rMax.Y - c.WorldMin.Y - Touch, rMax.Z - c.WorldMin.Z + Margin);
            shaded = RayMeets(_toShadow, min, max);
        }
        return shaded;
    }

    /// <summary>Whether the ray from the origin along <paramref name="d"/> (forward only) meets the box.</summary>
    private static bool RayMeets(in Vec3 d, in Vec3 min, in Vec3 max)
    {
        float enter = 0f, exit = float.MaxValue;
        return Slab(d.X, min.X, max.X, ref enter, ref exit) && Slab(d.Y, min.Y, max.Y, ref enter, ref exit) && Slab(d.Z, min.Z, max.Z, ref enter, ref exit);
    }

    private static bool Slab(float d, float min, float max, ref float enter, ref float exit)
    {
        if (min > max) return false;
        if (MathF.Abs(d) < 1e-8f) return min <= 0f && max >= 0f;
        float a = min / d, b = max / d;
        if (a > b) (a, b) = (b, a);
        enter = MathF.Max(enter, a);
        exit = MathF.Min(exit, b);
        return enter <= exit;
    }

    private readonly struct Footprint(MeshRenderer renderer, Vec3 min, Vec3 max, Vec3 worldMin, Vec3 worldMax)
    {
        public readonly MeshRenderer Renderer = renderer;
        /// <summary>The box as the light sees it, in its clip space.</summary>
        public readonly Vec3 Min = min, Max = max;
        public readonly Vec3 WorldMin = worldMin, WorldMax = worldMax;

        // The light's projection is affine, so a box's image is bounded by its centre and the absolute matrix times its extents.
        public static Footprint Of(MeshRenderer r, in Mat4 m)
        {
            Aabb b = r.WorldBounds;
            Vec3 c = m.MultiplyPoint3x4(b.Center), e = b.Extents;
            var h = new Vec3(
                MathF.Abs(m.M00) * e.X + MathF.Abs(m.M01) * e.Y + MathF.Abs(m.M02) * e.Z,
                MathF.Abs(m.M10) * e.X + MathF.Abs(m.M11) * e.Y + MathF.Abs(m.M12) * e.Z,
                MathF.Abs(m.M20) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M22) * e.Z);
            return new Footprint(r, c - h, c + h, b.Center - b.Extents, b.Center + b.Extents);
        }
    }
}
