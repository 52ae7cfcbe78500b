using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;
using static Tarvo.Game.Rendering.RaylibConvert;

namespace Tarvo.Game.Rendering;

/// <summary>
/// The main light's depth maps. Casters that have not moved for a while are drawn once into a settled map,
/// drawn again only when one of them changes or the light's box moves. While none moves lately the scene
/// reads the settled map itself; else it reads a second map: a copy of the settled one with the casters
/// that moved lately drawn over it, in the patch they cover, each time one of them moves. A frame in which
/// nothing moved draws no shadows at all. (The player's figure throws a contact shadow instead, so running
/// about redraws nothing here.)
/// </summary>
internal sealed unsafe class ShadowMaps : IDisposable
{
    /// <summary>Frames a caster must stand still before it joins the static map.</summary>
    public const int SettleFrames = 30;

    private readonly MeshCache _meshes;
    private readonly List<MeshRenderer> _moving = new(64);
    private readonly Shader _depth;
    // The settled and the moving map are drawn in the same frame; each has its own instances.
    private readonly DrawBatch _staticBatch = new(), _movingBatch = new();
    private RenderTexture2D _static, _final;
    private Vector4 _movingRect;
    private (int X, int Y, int W, int H) _patch;
    private Mat4 _lightVP;
    private long _staticKey, _movingKey;
    private int _refusedSize;
    private bool _valid;
    // Whether the scene reads the settled map as it is (no caster moved lately), so there is nothing to copy.
    private bool _readsSettled;
    private readonly bool _comparing;

    public ShadowMaps(MeshCache meshes, Shader depth, bool comparing)
    {
        _comparing = comparing;
        _meshes = meshes;
        _depth = depth;
    }

    public int Size { get; private set; }

    /// <summary>The depth texture the scene reads: every caster, settled or moving.</summary>
    public uint Texture => _readsSettled ? _static.Depth.Id : _final.Depth.Id;

    /// <summary>Whole-map copies from the settled map into the one the scene reads; for tests.</summary>
    public int FullCopies { get; private set; }

    /// <summary>How many times the static and the moving casters were drawn; for the frame statistics and tests.</summary>
    public int StaticDraws { get; private set; }
    public int MovingDraws { get; private set; }

    /// <summary>Meshes drawn into the maps so far.</summary>
    public long DrawCalls { get; private set; }

    /// <summary>Brings the map up to date for this frame's casters and light box, drawing as little as it can (after <see cref="Prepare"/>).</summary>
    public void Update(List<MeshRenderer> casters, in Mat4 lightVP, int frame)
    {
        int size = Size;
        if (size == 0) return;
        _moving.Clear();
        long staticKey = 17, movingKey = 17;
        for (int i = 0; i < casters.Count; i++)
        {
            MeshRenderer r = casters[i];
            long key = r.InstanceId * 397 ^ r.LastMovedFrame ^ (long)r.Kind << 40;
            if (frame - r.LastMovedFrame > SettleFrames) staticKey = staticKey * 31 + key;
            else
            {
                _moving.Add(r);
                // Drawn between fixed steps, a moving caster's pose changes every frame, not only when it is stepped.
                Vec3 at = r.Transform.PresentedPosition;
                key ^= (long)BitConverter.SingleToInt32Bits(at.X) * 7919 ^ (long)BitConverter.SingleToInt32Bits(at.Y) << 20 ^ BitConverter.SingleToInt32Bits(at.Z);
                movingKey = movingKey * 31 + key;
            }
        }

        bool staticRedrawn = false;
        if (!_valid || staticKey != _staticKey || !Same(lightVP, _lightVP))
        {
            Draw(_static, _staticBatch, casters, lightVP, onlySettled: true, frame);
            _staticKey = staticKey;
            _lightVP = lightVP;
            _valid = true;
            staticRedrawn = true;
            StaticDraws++;
            _readsSettled = true;
            _patch = default;
        }
        if (movingKey == _movingKey && !staticRedrawn) return;
        _movingKey = movingKey;
        if (_moving.Count == 0)
        {
            // The last mover settled or left: the settled map is whole again.
            _readsSettled = true;
            _patch = default;
            return;
        }
        if (_readsSettled)
        {
            // The map the scene reads starts over as a copy of the settled one.
            Copy(0, 0, size, size);
            FullCopies++;
            _readsSettled = false;
            _patch = default;
        }
        _movingRect = Cover(_moving, lightVP, 2f / size);
        int x0 = Math.Clamp((int)MathF.Floor(_movingRect.X * size), 0, size), y0 = Math.Clamp((int)MathF.Floor(_movingRect.Y * size), 0, size);
        int x1 = Math.Clamp((int)MathF.Ceiling(_movingRect.Z * size), 0, size), y1 = Math.Clamp((int)MathF.Ceiling(_movingRect.W * size), 0, size);
        var patch = x1 > x0 && y1 > y0 ? (x0, y0, x1 - x0, y1 - y0) : default;
        // The moving casters are drawn over the settled ones into the one map the scene reads: where they
        // were last frame and where they are now is copied back from the settled map, then they are drawn
        // in their new patch only. Either patch is small, so a moving player costs little and one lookup.
        (int X, int Y, int W, int H) both = Union(_patch, patch);
        if (both.W > 0) Copy(both.X, both.Y, both.W, both.H);
        _patch = patch;
        if (patch.Item3 == 0) return;
        Draw(_final, _movingBatch, _moving, lightVP, onlySettled: false, frame, patch, clear: false);
        MovingDraws++;
    }

    private static (int X, int Y, int W, int H) Union((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b)
    {
        if (a.W <= 0 || a.H <= 0) return b;
        if (b.W <= 0 || b.H <= 0) return a;
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        return (x0, y0, Math.Max(a.X + a.W, b.X + b.W) - x0, Math.Max(a.Y + a.H, b.Y + b.H) - y0);
    }

    // Depth from the settled map into the one the scene reads, for a rectangle of texels.
    private void Copy(int x, int y, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _static.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, _final.Id);
        // The window library hands its size arguments to GL as the far corner, so the far corner is what goes in.
        BlitFramebuffer(x, y, x + w, y + h, x, y, x + w, y + h, DepthBufferBit);
        Rlgl.DisableFramebuffer();
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int DepthBufferBit = 0x100;

    [DllImport(Rlgl.NativeLibName, CallingConvention = CallingConvention.Cdecl, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcX1, int srcY1, int dstX, int dstY, int dstX1, int dstY1, int bufferMask);

    // The moving casters' boxes on the map, in texture coordinates, grown by a margin.
    private static Vector4 Cover(List<MeshRenderer> casters, in Mat4 lightVP, float margin)
    {
        if (casters.Count == 0) return new Vector4(1f, 1f, 0f, 0f);
        float minU = float.MaxValue, minV = float.MaxValue, maxU = float.MinValue, maxV = float.MinValue;
        for (int i = 0; i < casters.Count; i++)
        {
            Aabb b = casters[i].WorldBounds;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vec3(
                    b.Center.X + ((c & 1) != 0 ? b.Extents.X : -b.Extents.X),
                    b.Center.Y + ((c & 2) != 0 ? b.Extents.Y : -b.Extents.Y),
                    b.Center.Z + ((c & 4) != 0 ? b.Extents.Z : -b.Extents.Z));
                Vec3 p = lightVP.MultiplyPoint3x4(corner);
                float u = p.X * 0.5f + 0.5f, v = p.Y * 0.5f + 0.5f;
                minU = MathF.Min(minU, u); maxU = MathF.Max(maxU, u);
                minV = MathF.Min(minV, v); maxV = MathF.Max(maxV, v);
            }
        }
        return new Vector4(minU - margin, minV - margin, maxU + margin, maxV + margin);
    }

    private void Draw(RenderTexture2D target, DrawBatch batch, List<MeshRenderer> casters, in Mat4 lightVP, bool onlySettled, int frame, (int X, int Y, int W, int H)? patch = null, bool clear = true)
    {
        batch.Clear();
        for (int i = 0; i < casters.Count; i++)
        {
            MeshRenderer r = casters[i];
            if (onlySettled && frame - r.LastMovedFrame <= SettleFrames) continue;
            if (_meshes.TryGet(r, out _, out int id)) batch.Queue(r, id, 0);
        }
        batch.Flush(_meshes, lightVP);
        batch.Instances.Upload();

        Raylib.BeginTextureMode(target);
        if (patch is { } p)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(p.X, p.Y, p.W, p.H);
        }
        if (clear) Raylib.ClearBackground(Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_depth.Id);
        long before = batch.Instances.DrawCalls;
        foreach (ref readonly DrawGroup g in batch.Groups) batch.Instances.Draw(g.Mesh, g.First, g.Count);
        DrawCalls += batch.Instances.DrawCalls - before;
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        if (patch is not null) Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
    }

    private static bool Same(in Mat4 a, in Mat4 b)
    {
        for (int row = 0; row < 4; row++)
            for (int column = 0; column < 4; column++)
                if (a[row, column] != b[row, column]) return false;
        return true;
    }

    /// <summary>
    /// Makes both maps at the asked size if they are not already; false when the driver refuses the
    /// framebuffer (logged once per size), and the scene is then drawn without shadows.
    /// </summary>
    public bool Prepare(int size, Tarvo.Core.Diagnostics.Log log)
    {
        if (Size == size) return true;
        if (_refusedSize == size) return false;
        Release();
        if (!ShadowMapTarget.TryCreate(size, out _static, _comparing)) return Refuse(size, log);
        if (!ShadowMapTarget.TryCreate(size, out _final, _comparing))
        {
            ShadowMapTarget.Unload(_static);
            _static = default;
            return Refuse(size, log);
        }
        Size = size;
        _valid = false;
        return true;
    }

    private bool Refuse(int size, Tarvo.Core.Diagnostics.Log log)
    {
        _refusedSize = size;
        log.Error($"The {size} x {size} shadow map framebuffer is not complete on this graphics driver; drawing without shadows.");
        return false;
    }

    private void Release()
    {
        if (Size == 0) return;
        ShadowMapTarget.Unload(_static);
        ShadowMapTarget.Unload(_final);
        _static = _final = default;
        Size = 0;
    }

    public void Dispose()
    {
        Release();
        _staticBatch.Dispose();
        _movingBatch.Dispose();
    }
}
