using System.Numerics;
using Raylib_cs;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;

namespace Tarvo.Game.Rendering;

/// <summary>
/// Draws a scene's <see cref="SceneryBackdrop"/>: the sky's colours for the camera's height, the sun's disc, and
/// the ground, hills and clouds as a few instanced draws of low-detail meshes in the lit pass, culled against
/// the view. The layout is made once per settings; a frame allocates nothing.
/// </summary>
internal sealed class WorldBackdrop : IDisposable
{
    /// <summary>How far the drawn view reaches when there is a world round the scene; the scene's own culling keeps its camera's far plane.</summary>
    public const float FarPlane = 9000f;

    /// <summary>The per-draw flag of the backdrop's groups: the lit pass shades them the cheap way.</summary>
    public const int DrawFlag = 128;

    private readonly Mesh _box, _blob, _cloud;
    private readonly Shader _shader;
    private readonly int _locLightDir, _locLightColor, _locSky, _locGround, _locViewPos, _locFogColor, _locFogRange, _locGroundFog;
    private List<BackdropPiece> _pieces = [];
    private SceneryBackdrop? _laidOut;
    private (int Seed, float Ground, float Reach, Vec2 Clouds, Rgba G, Rgba H, Rgba C) _laidOutWith;

    public WorldBackdrop()
    {
        _box = Raylib.GenMeshCube(1f, 1f, 1f);
        // Few vertices: a software rasteriser shades every one of them for every instance.
        _blob = Raylib.GenMeshSphere(0.5f, 4, 6);
        _cloud = Raylib.GenMeshSphere(0.5f, 5, 7);
        _shader = Raylib.LoadShaderFromMemory(Shaders.BackdropVertex, Shaders.BackdropFragment);
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locSky = Raylib.GetShaderLocation(_shader, "skyAmbient");
        _locGround = Raylib.GetShaderLocation(_shader, "groundAmbient");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locGroundFog = Raylib.GetShaderLocation(_shader, "groundFog");
    }

    /// <summary>Gives the backdrop's shader this frame's light and fog (leaves it bound).</summary>
    public void SetLighting(SceneryBackdrop b, Vector3 lightDir, Vector3 lightColor, Vector3 sky, Vector3 ground, Vector3 viewPos, Vector3 fogColor, Vector2 fogRange)
    {
        Raylib.SetShaderValue(_shader, _locLightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locSky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locGround, ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogRange, fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locGroundFog, new Vector3(b.GroundHeight, b.FogDensity, b.FogThickness), ShaderUniformDataType.Vec3);
    }

    /// <summary>Binds the backdrop's shader for its groups' draws.</summary>
    public void Enable() => Rlgl.EnableShader(_shader.Id);

    /// <summary>Pieces drawn in the last frame, after culling.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>The sky's top and horizon colours seen from <paramref name="height"/>: deeper and bluer overhead, brighter at the horizon, the higher the camera.</summary>
    public static (Rgba Top, Rgba Horizon) Sky(SceneryBackdrop b, in Rgba top, in Rgba horizon, float height)
    {
        float t = MathUtil.Clamp01((height - b.GroundHeight) / b.HighSkyHeight);
        t = t * (2f - t);
        return (Lerp(top, b.HighSkyTopColor, t), Lerp(horizon, b.HighSkyHorizonColor, t));
    }

    /// <summary>The projection for drawing, its far plane pushed out to the horizon; near plane and field of view as the camera's.</summary>
    public static Mat4 Extended(in Mat4 projection, float near)
    {
        Mat4 m = projection;
        float far = FarPlane;
        m.M22 = (far + near) / (near - far);
        m.M23 = 2f * far * near / (near - far);
        return m;
    }

    /// <summary>The sun's disc and glow where the light comes from, drawn on the sky before the scene.</summary>
    public static void DrawSun(in Mat4 viewProjection, in Vec3 eye, in Vec3 lightDir, int width, int height)
    {
        Vec3 far = eye - lightDir * 4000f;
        Mat4 m = viewProjection;
        float cx = m.M00 * far.X + m.M01 * far.Y + m.M02 * far.Z + m.M03;
        float cy = m.M10 * far.X + m.M11 * far.Y + m.M12 * far.Z + m.M13;
        float cw = m.M30 * far.X + m.M31 * far.Y + m.M32 * far.Z + m.M33;
        if (cw <= 0f) return;
        float x = (cx / cw * 0.5f + 0.5f) * width, y = (0.5f - cy / cw * 0.5f) * height;
        float r = height * 0.035f;
        if (x < -r * 6f || x > width + r * 6f || y < -r * 6f || y > height + r * 6f) return;
        Raylib.DrawCircleGradient((int)x, (int)y, r * 5f, new Color(255, 250, 225, 90), new Color(255, 250, 225, 0));
        Raylib.DrawCircle((int)x, (int)y, r * 1.25f, new Color(255, 248, 220, 150));
        Raylib.DrawCircle((int)x, (int)y, r, new Color(255, 253, 240, 255));
    }

    /// <summary>The solid ground, hills and trees, as groups of the batch; after the scene's solid renderers.</summary>
    public void AddSolid(DrawBatch batch, SceneryBackdrop b, in Frustum view, in Mat4 viewProjection)
    {
        LayOut(b);
        DrawnLastFrame = 0;
        Add(batch, BackdropMesh.Box, _box, view, viewProjection);
        Add(batch, BackdropMesh.Blob, _blob, view, viewProjection);
    }

    /// <summary>The clouds, see-through, after everything else.</summary>
    public void AddClouds(DrawBatch batch, SceneryBackdrop b, in Frustum view, in Mat4 viewProjection)
    {
        LayOut(b);
        Add(batch, BackdropMesh.Cloud, _cloud, view, viewProjection);
    }

    private void Add(DrawBatch batch, BackdropMesh kind, in Mesh mesh, in Frustum view, in Mat4 viewProjection)
    {
        bool begun = false;
        for (int i = 0; i < _pieces.Count; i++)
        {
            BackdropPiece p = _pieces[i];
            if (p.Mesh != kind || !view.Intersects(p.Bounds)) continue;
            if (!begun) batch.Begin(mesh, DrawFlag);
            begun = true;
            batch.Instances.Add(p.Model, viewProjection, p.Color, -0.5f, p.FogThinning);
            DrawnLastFrame++;
        }
    }

    private void LayOut(SceneryBackdrop b)
    {
        var with = (b.Seed, b.GroundHeight, b.Reach, b.CloudLayer, b.GroundColor, b.HillColor, b.CloudColor);
        if (ReferenceEquals(b, _laidOut) && with == _laidOutWith) return;
        _pieces = BackdropLayout.Build(b);
        _laidOut = b;
        _laidOutWith = with;
    }

    private static Rgba Lerp(in Rgba a, in Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public void Dispose()
    {
        Raylib.UnloadMesh(_box);
        Raylib.UnloadMesh(_blob);
        Raylib.UnloadMesh(_cloud);
        Raylib.UnloadShader(_shader);
    }
}
