using System.Numerics;
using Raylib_cs;
using Tarvo.Core.Debugging;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;
using static Tarvo.Game.Rendering.RaylibConvert;

namespace Tarvo.Game.Rendering;

/// <summary>
/// Draws the 3D scene: a sky gradient, the main light's shadow maps (redrawn only when a caster or the
/// light's box moved), then the lit pass over the renderers the camera can see, solid ones first, then
/// debug lines and gizmos; the contact shadows go down between the solid and the see-through renderers, and
/// with the fast anti-aliasing the whole scene is drawn into a texture and through the edge filter. One
/// culling pass serves the camera and the light. Renderers that share a mesh
/// and per-draw settings go out as one instanced draw. Buffers are made once; a frame allocates nothing.
/// Renderers are drawn where their transforms are now.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int ShadowSlot = 10;
    // Per-draw flags of the lit pass's groups: the world grid, and whether to read the shadow map.
    private const int PatternFlag = 1, LookupShift = 1;

    private readonly List<MeshRenderer> _visible = new(1024);
    private readonly List<MeshRenderer> _casters = new(1024);
    private readonly MeshCache _meshes = new();
    private readonly ShadowMaps _shadowMaps;
    private readonly ShadowReach _reach = new();
    private readonly DrawBatch _batch = new();
    private readonly EdgeFilter? _edges;
    private readonly ContactBlobs _blobs = new();
    // Groups before this one are solid; the contact shadows go down between them and the see-through ones.
    private int _solidGroups;
    private readonly WorldBackdrop _backdrop = new();
    private Shader _lit;
    private Shader _depth;
    private readonly int _locLightDir, _locLightColor, _locSky, _locGround, _locFillDir, _locFill, _locRim, _locViewPos, _locFogColor, _locFogRange, _locGroundFog;
    private readonly int _locLightVP, _locShadowMap, _locLookups, _locStrength, _locTexel, _locPattern;
    private long _drawCalls;

    /// <summary>A renderer with the anti-aliasing this process's window was opened for.</summary>
    public SceneRenderer() : this(WindowAntiAliasing.Active)
    {
    }

    /// <param name="antiAliasing">With <see cref="AntiAliasing.Fast"/> the scene goes through the edge filter; the others need nothing here.</param>
    public SceneRenderer(AntiAliasing antiAliasing)
    {
        if (antiAliasing == AntiAliasing.Fast) _edges = new EdgeFilter();
        // Where the maps can compare on lookup, one fetch filters what four did.
        bool comparing = GlFunctions.Available;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(comparing));
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _shadowMaps = new ShadowMaps(_meshes, _depth, comparing);
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locSky = Raylib.GetShaderLocation(_lit, "skyAmbient");
        _locGround = Raylib.GetShaderLocation(_lit, "groundAmbient");
        _locFillDir = Raylib.GetShaderLocation(_lit, "fillDir");
        _locFill = Raylib.GetShaderLocation(_lit, "fillColor");
        _locRim = Raylib.GetShaderLocation(_lit, "rimColor");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_lit, "fogRange");
        _locGroundFog = Raylib.GetShaderLocation(_lit, "groundFog");
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");
        _locShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap");
        _locLookups = Raylib.GetShaderLocation(_lit, "shadowLookups");
        _locStrength = Raylib.GetShaderLocation(_lit, "shadowStrength");
        _locTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");
        _locPattern = Raylib.GetShaderLocation(_lit, "pattern");
    }

    /// <summary>Renderers drawn in the last frame, after culling; for the frame statistics.</summary>
    public int DrawnLastFrame { get; private set; }

    public bool ShadowsDrawnLastFrame { get; private set; }

    /// <summary>Contact shadows drawn in the last frame.</summary>
    public int ContactShadowsDrawnLastFrame => _blobs.DrawnLastFrame;

    /// <summary>Draw calls made since the renderer was made, in the lit pass and into the shadow maps; for the frame statistics.</summary>
    public (long Lit, long Shadow) DrawCalls => (_drawCalls, _shadowMaps.DrawCalls);

    /// <summary>How often the shadow maps were drawn: the settled casters, and the moving ones.</summary>
    public (int Static, int Moving) ShadowDraws => (_shadowMaps.StaticDraws, _shadowMaps.MovingDraws);

    /// <summary>Whole shadow maps copied so that moving casters could be drawn over the settled ones.</summary>
    public int ShadowMapCopies => _shadowMaps.FullCopies;

    /// <summary>
    /// Draws the scene at width x height into the current target: the window, or <paramref name="target"/>
    /// when the scene is rendered scaled (the shadow pass switches targets, so it is bound again after it).
    /// </summary>
    public void Draw(GameEngine engine, int width, int height, bool drawGizmos, RenderTexture2D? target = null)
    {
        long before = _drawCalls + _shadowMaps.DrawCalls;
        if (_edges is null)
        {
            DrawScene(engine, width, height, drawGizmos, target);
        }
        else
        {
            RenderTexture2D frame = _edges.Frame(width, height);
            Raylib.BeginTextureMode(frame);
            DrawScene(engine, width, height, drawGizmos, frame);
            Raylib.EndTextureMode();
            if (target is { } t) Raylib.BeginTextureMode(t);
            _edges.Present(width, height);
        }
        int extra = (_edges is null ? 0 : 1) + (_blobs.DrawnLastFrame > 0 ? 1 : 0);
        engine.Rendering.DrawCallsLastFrame = (int)(_drawCalls + _shadowMaps.DrawCalls - before) + extra;
    }

    private void DrawScene(GameEngine engine, int width, int height, bool drawGizmos, RenderTexture2D? target)
    {
        RenderWorld world = engine.Rendering;
        EnvironmentLighting? env = world.Environment;
        Rgba skyTop = env?.SkyTopColor ?? new Rgba(0.36f, 0.58f, 0.86f);
        Rgba horizon = env?.SkyHorizonColor ?? new Rgba(0.78f, 0.86f, 0.94f);
        Camera? camera = world.MainCamera;
        SceneryBackdrop? backdrop = world.Backdrop;
        if (backdrop is not null && camera is not null) (skyTop, horizon) = WorldBackdrop.Sky(backdrop, skyTop, horizon, camera.Transform.Position.Y);
        Raylib.ClearBackground(ToColor(horizon));
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToColor(skyTop), ToColor(horizon));

        if (camera is null) { DrawnLastFrame = 0; _blobs.Clear(); return; }
        float aspect = width / (float)Math.Max(1, height);
        Mat4 view = camera.ViewMatrix;
        // A shake moves only the drawn view, never the camera the character steers by.
        if (world.ViewShake.SqrMagnitude > 0f) view = view * Mat4.Translate(-world.ViewShake);
        Mat4 projection = camera.ProjectionMatrix(aspect);
        Frustum frustum = Frustum.FromViewProjection(projection * view);
        // The scene is culled to the camera's own far plane; the world round it is drawn out to the horizon.
        Frustum far = frustum;
        if (backdrop is not null)
        {
            projection = WorldBackdrop.Extended(projection, MathF.Max(0.01f, camera.NearClipPlane));
            far = Frustum.FromViewProjection(projection * view);
            WorldBackdrop.DrawSun(projection * view, camera.Transform.Position, world.MainLight?.Direction ?? new Vec3(0.3f, -0.8f, 0.5f).Normalized, width, height);
        }

        DirectionalLight? light = world.MainLight;
        bool shadows = world.MainLightShadowsEnabled
            && _shadowMaps.Prepare(Math.Clamp(world.RenderPipeline.ShadowResolution, 256, 8192), engine.Log);
        ShadowsDrawnLastFrame = shadows;
        Vec3 lightDir = light?.Direction ?? new Vec3(0.3f, -0.8f, 0.5f).Normalized;
        Mat4 lightVP = Mat4.Identity;
        if (shadows)
        {
            RenderPipelineSettings pipeline = world.RenderPipeline;
            lightVP = ShadowFrustum.Fit(camera, aspect, lightDir, MathF.Max(5f, pipeline.ShadowDistance));
            world.Cull(frustum, _visible, Frustum.FromViewProjection(lightVP), _casters);
            _shadowMaps.Update(_casters, lightVP, engine.Time.FrameCount);
            _reach.Prepare(_casters, lightVP, lightDir);
            if (target is { } scaled) Raylib.BeginTextureMode(scaled);
        }
        else
        {
            world.Cull(frustum, _visible);
        }
        DrawnLastFrame = _visible.Count;
        Batch(shadows, drawGizmos ? engine.Gizmos : null, projection * view, backdrop, far);

        Matrix4x4 saved = Rlgl.GetMatrixProjection();
        Begin3D(projection, view);
        SetLighting(env, light, lightDir, horizon, camera, lightVP);
        Vector3 groundFog = backdrop is null ? Vector3.Zero : new Vector3(backdrop.GroundHeight, backdrop.FogDensity, backdrop.FogThickness);
        if (backdrop is not null)
        {
            SetBackdropLighting(backdrop, env, light, lightDir, horizon, camera);
            Rlgl.EnableShader(_lit.Id);
        }
        Raylib.SetShaderValue(_lit, _locGroundFog, groundFog, ShaderUniformDataType.Vec3);
        int flags = -1;
        ReadOnlySpan<DrawGroup> groups = _batch.Groups;
        for (int i = 0; i <= groups.Length; i++)
        {
            if (i == _solidGroups)
            {
                _blobs.Draw(world, engine.Physics);
                Rlgl.EnableShader(_lit.Id);
                // The blobs bound their own shader: the next group sets everything again.
                flags = -1;
            }
            if (i == groups.Length) break;
            ref readonly DrawGroup g = ref groups[i];
            if (g.Flags != flags)
            {
                if ((g.Flags & PatternFlag) != (flags & PatternFlag) || flags < 0)
                    Raylib.SetShaderValue(_lit, _locPattern, (g.Flags & PatternFlag) != 0 ? 1f : 0f, ShaderUniformDataType.Float);
                if ((g.Flags >> LookupShift & 1) != (flags >> LookupShift & 1) || flags < 0) SetLookups(g.Flags >> LookupShift & 1);
                // The far world has a cheap shader of its own; the lit one is bound again after it.
                if ((g.Flags & WorldBackdrop.DrawFlag) != 0) _backdrop.Enable();
                else if ((flags & WorldBackdrop.DrawFlag) != 0) Rlgl.EnableShader(_lit.Id);
                flags = g.Flags;
            }
            _batch.Instances.Draw(g.Mesh, g.First, g.Count);
            _drawCalls++;
        }
        Rlgl.DisableShader();
        DrawDebugLines(engine.Debug);
        if (drawGizmos) DrawGizmoLines(engine.Gizmos);
        End3D(saved);
        SetLookups(0);
    }

    /// <summary>
    /// The shadow map is bound only for the draws that read it: a software rasteriser runs the lookups of a
    /// bound map even behind a switch that skips them, but not those of a map that is not bound.
    /// </summary>
    private void SetLookups(int lookups)
    {
        Raylib.SetShaderValue(_lit, _locLookups, lookups, ShaderUniformDataType.Int);
        Bind(ShadowSlot, lookups >= 1 ? _shadowMaps.Texture : 0);
    }

    /// <summary>
    /// The lit pass's groups, in drawing order: the solid renderers by mesh and settings, the ledge trims,
    /// then the see-through renderers over what is behind them (faded-out ones not at all), then gizmo cubes.
    /// </summary>
    private void Batch(bool shadows, Gizmos? gizmos, in Mat4 viewProjection, SceneryBackdrop? backdrop, in Frustum far)
    {
        _batch.Clear();
        for (int pass = 0; pass < 2; pass++)
        {
            bool solid = pass == 0;
            for (int i = 0; i < _visible.Count; i++)
            {
                MeshRenderer r = _visible[i];
                float alpha = r.DrawColor.A;
                if (solid != alpha >= 0.999f || alpha <= 0.01f || !_meshes.TryGet(r, out _, out int id)) continue;
                int lookups = shadows && _reach.Reaches(r) ? 1 : 0;
                _batch.Queue(r, id, (HasPattern(r) ? PatternFlag : 0) | lookups << LookupShift);
            }
            _batch.Flush(_meshes, viewProjection);
            if (solid) AddLedgeTrims(viewProjection);
            if (backdrop is not null)
            {
                if (solid) _backdrop.AddSolid(_batch, backdrop, far, viewProjection);
                else _backdrop.AddClouds(_batch, backdrop, far, viewProjection);
            }
            if (solid) _solidGroups = _batch.Groups.Length;
        }
        if (gizmos is not null) AddGizmoCubes(gizmos, viewProjection);
        _batch.Instances.Upload();
    }

    /// <summary>
    /// A lit strip along each top edge of a trimmed box, of a set width in world units whatever the box's
    /// scale, standing a hair proud of the faces so it never flickers against them.
    /// </summary>
    private void AddLedgeTrims(in Mat4 viewProjection)
    {
        bool begun = false;
        for (int i = 0; i < _visible.Count; i++)
        {
            MeshRenderer r = _visible[i];
            if (r.Kind != PrimitiveKind.Box || r.LedgeTrim.A <= 0.01f) continue;
            Vec3 scale = Vec3.Abs(r.Transform.LossyScale);
            if (!(scale.X > 0f && scale.Y > 0f && scale.Z > 0f)) continue;
            if (!begun) _batch.Begin(_meshes.Primitive(PrimitiveKind.Box), 0);
            begun = true;
            Mat4 model = r.Transform.PresentedLocalToWorldMatrix;
            float w = MathF.Max(0.005f, r.LedgeTrimWidth);
            var lip = new Vec3(w / scale.X, w / scale.Y, w / scale.Z);
            float top = 0.5f - lip.Y * 0.5f + 0.004f / scale.Y;
            for (int edge = 0; edge < 4; edge++)
            {
                bool alongX = edge < 2;
                float side = (edge & 1) == 0 ? -1f : 1f;
                Vec3 centre = alongX
                    ? new Vec3(0f, top, side * (0.5f - lip.Z * 0.5f + 0.004f / scale.Z))
                    : new Vec3(side * (0.5f - lip.X * 0.5f + 0.004f / scale.X), top, 0f);
                Vec3 size = alongX ? new Vec3(1f + 0.008f / scale.X, lip.Y, lip.Z) : new Vec3(lip.X, lip.Y, 1f + 0.008f / scale.Z);
                _batch.Instances.Add(model * Mat4.TRS(centre, Quat.Identity, size), viewProjection, r.LedgeTrim, -0.5f);
            }
        }
    }

    private void AddGizmoCubes(Gizmos gizmos, in Mat4 viewProjection)
    {
        ReadOnlySpan<GizmoCommand> commands = gizmos.Commands;
        bool begun = false;
        for (int i = 0; i < commands.Length; i++)
        {
            GizmoCommand c = commands[i];
            if (c.Kind != GizmoKind.SolidCube) continue;
            if (!begun) _batch.Begin(_meshes.Primitive(PrimitiveKind.Box), 0);
            begun = true;
            _batch.Instances.Add(c.Matrix * Mat4.TRS(c.A, Quat.Identity, c.B), viewProjection, c.Color, -0.5f);
        }
    }

    private void SetLighting(EnvironmentLighting? env, DirectionalLight? light, in Vec3 lightDir, in Rgba horizon, Camera camera, in Mat4 lightVP)
    {
        Rgba lightColor = light is null ? Rgba.Black : Scale(light.Color, light.Intensity);
        Rgba ambient = env?.AmbientColor ?? new Rgba(0.42f, 0.46f, 0.55f);
        SetVec3(_locLightDir, ToRaylib(lightDir));
        SetVec3(_locLightColor, Rgb(lightColor));
        SetVec3(_locSky, Rgb(Scale(ambient, 1.05f)));
        SetVec3(_locGround, Rgb(env?.GroundAmbientColor ?? Scale(ambient, 0.55f)));
        // The fill comes from the side away from the sun, level with the ground.
        Vec3 fillDir = new Vec3(lightDir.X, 0f, lightDir.Z).Normalized;
        SetVec3(_locFillDir, ToRaylib(fillDir));
        SetVec3(_locFill, Rgb(env?.FillColor ?? new Rgba(0.14f, 0.16f, 0.21f)));
        SetVec3(_locRim, Rgb(env?.RimColor ?? new Rgba(0.22f, 0.24f, 0.3f)));
        SetVec3(_locViewPos, ToRaylib(camera.Transform.Position));
        SetVec3(_locFogColor, Rgb(env?.FogColor ?? horizon));
        var fog = new Vector2(env?.FogStart ?? 25f, env?.FogEnd ?? 160f);
        Raylib.SetShaderValue(_lit, _locFogRange, fog, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_lit, _locStrength, light?.ShadowStrength ?? 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locTexel, _shadowMaps.Size > 0 ? 1f / _shadowMaps.Size : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(_lit, _locLightVP, ToRaylib(lightVP));
        Raylib.SetShaderValue(_lit, _locShadowMap, ShadowSlot, ShaderUniformDataType.Int);
    }

    // The same light and fog as the lit pass's, for the far world's own shader.
    private void SetBackdropLighting(SceneryBackdrop backdrop, EnvironmentLighting? env, DirectionalLight? light, in Vec3 lightDir, in Rgba horizon, Camera camera)
    {
        Rgba lightColor = light is null ? Rgba.Black : Scale(light.Color, light.Intensity);
        Rgba ambient = env?.AmbientColor ?? new Rgba(0.42f, 0.46f, 0.55f);
        _backdrop.SetLighting(backdrop, ToRaylib(lightDir), Rgb(lightColor), Rgb(Scale(ambient, 1.05f)), Rgb(env?.GroundAmbientColor ?? Scale(ambient, 0.55f)),
            ToRaylib(camera.Transform.Position), Rgb(env?.FogColor ?? horizon), new Vector2(env?.FogStart ?? 25f, env?.FogEnd ?? 160f));
    }

    private static void Bind(int slot, uint texture)
    {
        Rlgl.ActiveTextureSlot(slot);
        if (texture != 0) Rlgl.EnableTexture(texture);
        else Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>The world grid goes on large flat things (ground, walls), not on small props or the character.</summary>
    private static bool HasPattern(MeshRenderer r)
    {
        if (r.Kind is not (PrimitiveKind.Box or PrimitiveKind.Plane or PrimitiveKind.Mesh)) return false;
        Vec3 e = r.WorldBounds.Extents;
        return MathF.Max(e.X, MathF.Max(e.Y, e.Z)) > 1.2f;
    }

    private static void DrawDebugLines(DebugDraw debug)
    {
        ReadOnlySpan<DebugLine> lines = debug.Lines;
        for (int i = 0; i < lines.Length; i++)
            Raylib.DrawLine3D(ToRaylib(lines[i].Start), ToRaylib(lines[i].End), ToColor(lines[i].Color));
    }

    private static void DrawGizmoLines(Gizmos gizmos)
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

    private void SetVec3(int location, Vector3 value) => Raylib.SetShaderValue(_lit, location, value, ShaderUniformDataType.Vec3);

    private static Rgba Scale(in Rgba c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public void Dispose()
    {
        _shadowMaps.Dispose();
        _edges?.Dispose();
        _blobs.Dispose();
        _batch.Dispose();
        _backdrop.Dispose();
        _meshes.Dispose();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
    }
}
