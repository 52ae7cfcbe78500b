using System.Numerics;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;

namespace Tarvo.Game.Rendering;

/// <summary>
/// Which of this frame's receivers a shadow can fall on, so the lit pass reads the shadow maps only for
/// those. A caster can shade a receiver only where their boxes overlap as the light sees them and some of
/// the caster is nearer the light than some of the receiver; a convex shape never shades itself. The moving
/// casters' map is read only by receivers under the patch it covers.
/// </summary>
internal sealed class ShadowReach
{
    /// <summary>Room around a footprint, in the light's clip units (the map spans 2), for the filter and the offset lookup point.</summary>
    private const float Margin = 0.01f;

    private Footprint[] _casters = new Footprint[256];
    private int _count;
    private Mat4 _lightVP;
    private Vector4 _movingRect;

    /// <summary>Takes this frame's casters, the light's view-projection and the moving casters' patch (texture coordinates).</summary>
    public void Prepare(List<MeshRenderer> casters, in Mat4 lightVP, Vector4 movingRect)
    {
        _lightVP = lightVP;
        _movingRect = movingRect;
        if (_casters.Length < casters.Count) Array.Resize(ref _casters, Math.Max(casters.Count, _casters.Length * 2));
        _count = casters.Count;
        for (int i = 0; i < _count; i++) _casters[i] = Footprint.Of(casters[i], lightVP);
    }

    /// <summary>0 when no shadow can fall on the renderer, 1 when only the settled casters' map can hold one, 2 when the moving casters' can too.</summary>
    public int LookupsFor(MeshRenderer receiver)
    {
        if (!receiver.ReceiveShadows) return 0;
        Footprint r = Footprint.Of(receiver, _lightVP);
        // Outside the light's box there is no map to read.
        if (r.Max.X < -1f || r.Min.X > 1f || r.Max.Y < -1f || r.Min.Y > 1f || r.Min.Z > 1f) return 0;
        bool convex = receiver.Kind != PrimitiveKind.Mesh;
        bool shaded = false;
        for (int i = 0; i < _count && !shaded; i++)
        {
            ref readonly Footprint c = ref _casters[i];
            if (convex && ReferenceEquals(c.Renderer, receiver)) continue;
            shaded = c.Min.Z < r.Max.Z
                && c.Min.X < r.Max.X + Margin && c.Max.X > r.Min.X - Margin
                && c.Min.Y < r.Max.Y + Margin && c.Max.Y > r.Min.Y - Margin;
        }
        if (!shaded) return 0;
        // The patch is in texture coordinates (0 to 1), the footprint in clip coordinates (-1 to 1).
        bool underPatch = _movingRect.X * 2f - 1f < r.Max.X && _movingRect.Z * 2f - 1f > r.Min.X
            && _movingRect.Y * 2f - 1f < r.Max.Y && _movingRect.W * 2f - 1f > r.Min.Y;
        return underPatch ? 2 : 1;
    }

    private readonly struct Footprint(MeshRenderer renderer, Vec3 min, Vec3 max)
    {
        public readonly MeshRenderer Renderer = renderer;
        public readonly Vec3 Min = min, Max = max;

        // The light's projection is affine, so a box's image is bounded by its centre and the absolute matrix times its extents.
        public static Footprint Of(MeshRenderer r, in Mat4 m)
        {
            Aabb b = r.WorldBounds;
            Vec3 c = m.MultiplyPoint3x4(b.Center), e = b.Extents;
            var h = new Vec3(
                MathF.Abs(m.M00) * e.X + MathF.Abs(m.M01) * e.Y + MathF.Abs(m.M02) * e.Z,
                MathF.Abs(m.M10) * e.X + MathF.Abs(m.M11) * e.Y + MathF.Abs(m.M12) * e.Z,
                MathF.Abs(m.M20) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M22) * e.Z);
            return new Footprint(r, c - h, c + h);
        }
    }
}
