using System.Numerics;
using Raylib_cs;
using Tarvo.Core.Debugging;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;
using static Tarvo.Game.Rendering.RaylibConvert;

namespace Tarvo.Game.Rendering;

/// <summary>
/// Draws the 3D scene: a sky gradient, the main light's depth pass into a shadow map, the lit pass with
/// shadows, ambient light and fog over the renderers the camera can see, then debug lines and gizmos.
/// Buffers are made once; a frame allocates nothing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int ShadowSlot = 10;

    private readonly List<MeshRenderer> _visible = new(1024);
    private readonly List<MeshRenderer> _casters = new(1024);
    private readonly List<MeshRenderer> _translucent = new(16);
    private readonly MeshCache _meshes = new();
    private Shader _lit;
    private Shader _depth;
    private Material _litMaterial;
    private Material _depthMaterial;
    private RenderTexture2D _shadowMap;
    private int _shadowSize;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogRange;
    private readonly int _locLightVP, _locShadowMap, _locShadowsOn, _locReceive, _locStrength, _locTexel;

    public SceneRenderer()
    {
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambientColor");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_lit, "fogRange");
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");
        _locShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap");
        _locShadowsOn = Raylib.GetShaderLocation(_lit, "shadowsOn");
        _locReceive = Raylib.GetShaderLocation(_lit, "receiveShadows");
        _locStrength = Raylib.GetShaderLocation(_lit, "shadowStrength");
        _locTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");
    }

    /// <summary>Renderers drawn in the last frame, after culling; for the frame statistics.</summary>
    public int DrawnLastFrame { get; private set; }

    public bool ShadowsDrawnLastFrame { get; private set; }

    public void Draw(GameEngine engine, int width, int height, bool drawGizmos)
    {
        RenderWorld world = engine.Rendering;
        EnvironmentLighting? env = world.Environment;
        Rgba skyTop = env?.SkyTopColor ?? new Rgba(0.36f, 0.58f, 0.86f);
        Rgba horizon = env?.SkyHorizonColor ?? new Rgba(0.78f, 0.86f, 0.94f);
        Raylib.ClearBackground(ToColor(horizon));
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToColor(skyTop), ToColor(horizon));

        Camera? camera = world.MainCamera;
        if (camera is null) { DrawnLastFrame = 0; return; }
        float aspect = width / (float)Math.Max(1, height);
        Mat4 view = camera.ViewMatrix;
        Mat4 projection = camera.ProjectionMatrix(aspect);
        Frustum frustum = Frustum.FromViewProjection(projection * view);
        DrawnLastFrame = world.Cull(frustum, _visible);

        DirectionalLight? light = world.MainLight;
        bool shadows = world.MainLightShadowsEnabled;
        ShadowsDrawnLastFrame = shadows;
        Vec3 lightDir = light?.Direction ?? new Vec3(0.3f, -0.8f, 0.5f).Normalized;
        Mat4 lightVP = Mat4.Identity;
        if (shadows)
        {
            RenderPipelineSettings pipeline = world.RenderPipeline;
            EnsureShadowMap(Math.Clamp(pipeline.ShadowResolution, 256, 8192));
            lightVP = LightViewProjection(camera, lightDir, MathF.Max(5f, pipeline.ShadowDistance), _shadowSize);
            DrawShadowPass(world, lightVP);
        }

        Rgba lightColor = light is null ? Rgba.Black : Scale(light.Color, light.Intensity);
        SetVec3(_locLightDir, ToRaylib(lightDir));
        SetVec3(_locLightColor, Rgb(lightColor));
        SetVec3(_locAmbient, Rgb(env?.AmbientColor ?? new Rgba(0.42f, 0.46f, 0.55f)));
        SetVec3(_locViewPos, ToRaylib(camera.Transform.Position));
        SetVec3(_locFogColor, Rgb(env?.FogColor ?? horizon));
        var fog = new Vector2(env?.FogStart ?? 25f, env?.FogEnd ?? 160f);
        Raylib.SetShaderValue(_lit, _locFogRange, fog, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_lit, _locShadowsOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_lit, _locStrength, light?.ShadowStrength ?? 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locTexel, _shadowSize > 0 ? 1f / _shadowSize : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(_lit, _locLightVP, ToRaylib(lightVP));
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowMap.Depth.Id);
            Raylib.SetShaderValue(_lit, _locShadowMap, ShadowSlot, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(0);
        }

        Matrix4x4 saved = Rlgl.GetMatrixProjection();
        Begin3D(projection, view);
        int lastReceive = -1;
        _translucent.Clear();
        for (int i = 0; i < _visible.Count; i++)
        {
            MeshRenderer r = _visible[i];
            Rgba color = r.DrawColor;
            // See-through things go last, over what is behind them; faded-out ones not at all.
            if (color.A < 0.999f)
            {
                if (color.A > 0.01f) _translucent.Add(r);
                continue;
            }
            DrawLit(r, color, ref lastReceive);
        }
        for (int i = 0; i < _translucent.Count; i++) DrawLit(_translucent[i], _translucent[i].DrawColor, ref lastReceive);
        DrawDebugLines(engine.Debug);
        if (drawGizmos) DrawGizmos(engine.Gizmos);
        End3D(saved);
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    private void DrawLit(MeshRenderer r, in Rgba color, ref int lastReceive)
    {
        int receive = r.ReceiveShadows ? 1 : 0;
        if (receive != lastReceive)
        {
            Raylib.SetShaderValue(_lit, _locReceive, receive, ShaderUniformDataType.Int);
            lastReceive = receive;
        }
        DrawRenderer(r, ref _litMaterial, color);
    }

    private void DrawShadowPass(RenderWorld world, in Mat4 lightVP)
    {
        _casters.Clear();
        Frustum lightFrustum = Frustum.FromViewProjection(lightVP);
        world.Cull(lightFrustum, _casters);
        Matrix4x4 saved = Rlgl.GetMatrixProjection();
        Raylib.BeginTextureMode(_shadowMap);
        Raylib.ClearBackground(Color.White);
        Begin3D(lightVP, Mat4.Identity);
        for (int i = 0; i < _casters.Count; i++)
            if (_casters[i].CastShadows) DrawRenderer(_casters[i], ref _depthMaterial, Rgba.White);
        End3D(saved);
        Raylib.EndTextureMode();
    }

    private void DrawRenderer(MeshRenderer r, ref Material material, in Rgba color)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(color);
        Mat4 model = r.Transform.LocalToWorldMatrix;
        switch (r.Kind)
        {
            case PrimitiveKind.Capsule:
                Raylib.DrawMesh(_meshes.Capsule, material, ToRaylib(model));
                break;
            case PrimitiveKind.Mesh:
                if (r.Mesh is not null && _meshes.For(r.Mesh) is { } mesh) Raylib.DrawMesh(mesh, material, ToRaylib(model));
                break;
            default:
                Raylib.DrawMesh(_meshes.Primitive(r.Kind), material, ToRaylib(model));
                break;
        }
    }

    private static void DrawDebugLines(DebugDraw debug)
    {
        ReadOnlySpan<DebugLine> lines = debug.Lines;
        for (int i = 0; i < lines.Length; i++)
            Raylib.DrawLine3D(ToRaylib(lines[i].Start), ToRaylib(lines[i].End), ToColor(lines[i].Color));
    }

    private void DrawGizmos(Gizmos gizmos)
    {
        ReadOnlySpan<GizmoCommand> commands = gizmos.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            GizmoCommand c = commands[i];
            Color color = ToColor(c.Color);
            switch (c.Kind)
            {
                case GizmoKind.Line:
                    Raylib.DrawLine3D(ToRaylib(c.Matrix.MultiplyPoint3x4(c.A)), ToRaylib(c.Matrix.MultiplyPoint3x4(c.B)), color);
                    break;
                case GizmoKind.WireCube:
                    WireBox(c.Matrix, c.A, c.B * 0.5f, color);
                    break;
                case GizmoKind.SolidCube:
                    Rlgl.DrawRenderBatchActive();
                    _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = color;
                    Raylib.DrawMesh(_meshes.Primitive(PrimitiveKind.Box), _litMaterial, ToRaylib(c.Matrix * Mat4.TRS(c.A, Quat.Identity, c.B)));
                    break;
                case GizmoKind.WireSphere:
                    WireSphere(c.Matrix, c.A, c.B.X, color);
                    break;
            }
        }
    }

    private static void WireBox(in Mat4 m, in Vec3 centre, in Vec3 half, Color color)
    {
        for (int i = 0; i < 12; i++)
        {
            (int a, int b) = Edges[i];
            Raylib.DrawLine3D(ToRaylib(m.MultiplyPoint3x4(Corner(centre, half, a))), ToRaylib(m.MultiplyPoint3x4(Corner(centre, half, b))), color);
        }
    }

    private static readonly (int, int)[] Edges = [(0, 1), (1, 3), (3, 2), (2, 0), (4, 5), (5, 7), (7, 6), (6, 4), (0, 4), (1, 5), (2, 6), (3, 7)];

    private static Vec3 Corner(in Vec3 c, in Vec3 h, int i) =>
        new(c.X + ((i & 1) != 0 ? h.X : -h.X), c.Y + ((i & 2) != 0 ? h.Y : -h.Y), c.Z + ((i & 4) != 0 ? h.Z : -h.Z));

    private static void WireSphere(in Mat4 m, in Vec3 c, float radius, Color color)
    {
        const int segments = 24;
        for (int axis = 0; axis < 3; axis++)
        {
            Vec3 previous = default;
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                float u = MathF.Cos(a) * radius, v = MathF.Sin(a) * radius;
                Vec3 p = axis switch
                {
                    0 => new Vec3(c.X, c.Y + u, c.Z + v),
                    1 => new Vec3(c.X + u, c.Y, c.Z + v),
                    _ => new Vec3(c.X + u, c.Y + v, c.Z),
                };
                p = m.MultiplyPoint3x4(p);
                if (s > 0) Raylib.DrawLine3D(ToRaylib(previous), ToRaylib(p), color);
                previous = p;
            }
        }
    }

    /// <summary>An orthographic box along the light around the part of the world in front of the camera, snapped to texels so shadows do not shimmer.</summary>
    private static Mat4 LightViewProjection(Camera camera, in Vec3 lightDir, float distance, int size)
    {
        float radius = distance * 0.5f;
        Vec3 centre = camera.Transform.Position + camera.Transform.Forward * radius;
        Quat rotation = Quat.LookRotation(lightDir, MathF.Abs(lightDir.Y) > 0.99f ? Vec3.Forward : Vec3.Up);
        Mat4 lightToWorld = Mat4.TRS(Vec3.Zero, rotation, Vec3.One);
        Mat4 worldToLight = lightToWorld.InverseAffine;
        Vec3 c = worldToLight.MultiplyPoint3x4(centre);
        float texel = 2f * radius / size;
        c = new Vec3(MathF.Floor(c.X / texel) * texel, MathF.Floor(c.Y / texel) * texel, c.Z);
        float depth = radius + 80f;
        Mat4 view = Mat4.Scale(new Vec3(1f, 1f, -1f)) * Mat4.Translate(new Vec3(-c.X, -c.Y, -(c.Z - depth))) * worldToLight;
        Mat4 ortho = default;
        ortho.M00 = 1f / radius;
        ortho.M11 = 1f / radius;
        float near = 0.1f, far = depth * 2f;
        ortho.M22 = -2f / (far - near);
        ortho.M23 = -(far + near) / (far - near);
        ortho.M33 = 1f;
        return ortho * view;
    }

    private static void Begin3D(in Mat4 projection, in Mat4 view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(ToRaylib(projection));
        Rlgl.SetMatrixModelView(ToRaylib(view));
        Rlgl.EnableDepthTest();
        // The engine's world is left-handed and GL's is not, so front faces wind the other way; draw both.
        Rlgl.DisableBackfaceCulling();
    }

    private static void End3D(in Matrix4x4 savedProjection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private void EnsureShadowMap(int size)
    {
        if (_shadowSize == size) return;
        if (_shadowSize > 0) UnloadShadowMap();
        RenderTexture2D target = default;
        target.Id = Rlgl.LoadFramebuffer();
        target.Texture.Width = size;
        target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Format = (PixelFormat)19;
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        _shadowMap = target;
        _shadowSize = size;
    }

    private void UnloadShadowMap()
    {
        Rlgl.UnloadFramebuffer(_shadowMap.Id);
        Rlgl.UnloadTexture(_shadowMap.Depth.Id);
        _shadowSize = 0;
    }

    private void SetVec3(int location, Vector3 value) => Raylib.SetShaderValue(_lit, location, value, ShaderUniformDataType.Vec3);

    private static Rgba Scale(in Rgba c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public void Dispose()
    {
        if (_shadowSize > 0) UnloadShadowMap();
        _meshes.Dispose();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
    }
}
