using Raylib_cs;
using Tarvo.Core.Content;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Core.Rendering;

namespace Tarvo.Game.Rendering;

/// <summary>
/// Draws the contact shadows: for each, a cast straight down from where the object is drawn finds the
/// ground, and a soft disc lies on it, lighter and wider the higher the object is. Drawn over the solid
/// scene without writing depth, so the discs never hide each other or what stands on them.
/// </summary>
internal sealed class ContactBlobs : IDisposable
{
    // A hair above the surface, so the disc does not fight the ground for depth.
    private const float Lift = 0.02f;
    private const int CastMask = ~(1 << LayerTable.IgnoreRaycast);
    // The cast starts this far above the feet, so ground they sink into a little is still found.
    private const float Above = 0.5f;

    private readonly CastHit[] _hits = new CastHit[8];
    // Made when the first contact shadow is drawn, so a scene without any makes nothing.
    private Texture2D _disc;

    private void MakeDisc()
    {
        // White with an alpha that falls off from the centre; the colour comes from the vertices.
        Image image = Raylib.GenImageGradientRadial(64, 64, 0f, Color.White, new Color(255, 255, 255, 0));
        _disc = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_disc, TextureFilter.Bilinear);
    }

    /// <summary>How many discs the last call drew; for tests.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>For a frame without a 3D pass.</summary>
    public void Clear() => DrawnLastFrame = 0;

    /// <summary>Draws the discs into the current 3D pass (projection and view set, depth test on); leaves no shader enabled.</summary>
    public void Draw(RenderWorld world, PhysicsWorld physics)
    {
        IReadOnlyList<ContactShadow> shadows = world.ContactShadows;
        DrawnLastFrame = 0;
        if (shadows.Count == 0) return;
        if (_disc.Id == 0) MakeDisc();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableShader();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_disc.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < shadows.Count; i++)
            if (Find(shadows[i], physics, out Vec3 point, out Vec3 normal, out float radius, out float alpha)) Quad(point, normal, radius, alpha);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private bool Find(ContactShadow shadow, PhysicsWorld physics, out Vec3 point, out Vec3 normal, out float radius, out float alpha)
    {
        point = normal = default;
        radius = alpha = 0f;
        Vec3 origin = shadow.Transform.PresentedPosition + Vec3.Up * Above;
        float reach = MathF.Max(0.01f, shadow.Reach);
        int n;
        using (physics.Ignore(shadow.Object)) n = physics.RayCast(new Tarvo.Core.Physics.Ray(origin, Vec3.Down), _hits, reach + Above, CastMask);
        int nearest = -1;
        for (int i = 0; i < n; i++)
            if (_hits[i].Distance > 0f && (nearest < 0 || _hits[i].Distance < _hits[nearest].Distance)) nearest = i;
        if (nearest < 0 || _hits[nearest].Normal.Y <= 0.2f) return false;
        // Lighter and wider as the feet rise above the ground, gone at the reach.
        float height = Math.Clamp((_hits[nearest].Distance - Above) / reach, 0f, 1f);
        alpha = Math.Clamp(shadow.Strength, 0f, 1f) * (1f - height);
        if (alpha <= 0.005f) return false;
        radius = MathF.Max(0.01f, shadow.Radius) * (1f + 0.6f * height);
        normal = _hits[nearest].Normal;
        point = _hits[nearest].Point + normal * Lift;
        DrawnLastFrame++;
        return true;
    }

    private static void Quad(in Vec3 c, in Vec3 n, float r, float alpha)
    {
        Vec3 side = Vec3.Cross(n, MathF.Abs(n.X) < 0.9f ? Vec3.Right : Vec3.Forward).Normalized * r;
        Vec3 along = Vec3.Cross(side, n).Normalized * r;
        Rlgl.Color4f(0f, 0f, 0f, alpha);
        Corner(c - side - along, 0f, 0f);
        Corner(c - side + along, 0f, 1f);
        Corner(c + side + along, 1f, 1f);
        Corner(c + side - along, 1f, 0f);
    }

    private static void Corner(in Vec3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        if (_disc.Id != 0) Raylib.UnloadTexture(_disc);
        _disc = default;
    }
}
