/*
 * Runs a fixed-camera raylib render of the tower's boxes and prints its average frame rate. Main
 * reads the options, loads the blocks, opens the window, and has Visible cull and group them once,
 * since the camera never moves. Each frame then draws the groups from the sun into a depth
 * texture, draws them again lit by that shadow map, and optionally passes the picture through the
 * edge filter. GPU resources can only be made after InitWindow, and the sun's matrix can only be
 * read while its camera is active.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Tarvo.RaylibBaseline;

/// <summary>
/// Draws the boxes the game shows at the tower's start, from the same content files, as raylib's examples
/// would: one <c>DrawMeshInstanced</c> per colour, the examples' lighting and shadow-map shaders, the shadow
/// map drawn every frame at the game's size, and the game's anti-aliasing. Prints the frame rate over the
/// second half of its frames, as the game's own --frames run does.
///
///   Tarvo.RaylibBaseline [--content DIR] [--frames N] [--window WxH] [--shadows on|off] [--aa off|fast|multisample] [--screenshot PNG]
/// </summary>
internal static unsafe class Program
{
    // The game's camera at the tower's start, its sun and shadow settings (content/scenes/tower.json, content/assets/render-settings.json).
    private static readonly Vector3 Eye = new(8f, 3.53f, 5.55f), Forward = new(0f, -0.26f, -0.97f), SunDir = new(-0.37f, -0.77f, 0.53f);
    /// <summary>
    /// Sizes the depth texture and also goes to the shader, which steps one texel at a time by it;
    /// the two must agree.
    /// </summary>
    private const int ShadowSize = 2048;
    /// <summary>
    /// ShadowDistance is in world units and sets both where the shadowed area is centred and how
    /// wide it is; Fov is the vertical angle in degrees.
    /// </summary>
    private const float ShadowDistance = 24f, Fov = 60f;
    /// <summary>
    /// A texture unit away from 0, where raylib binds the material's albedo texture during the
    /// draw.
    /// </summary>
    private const int ShadowSlot = 10;

    public static int Main(string[] args)
    {
        // The folder search, which can throw, runs only when --content is absent.
        string content = Arg(args, "--content") ?? FindContent();
        int frames = int.Parse(Arg(args, "--frames") ?? "600", CultureInfo.InvariantCulture);
        string[] size = (Arg(args, "--window") ?? "1280x720").Split('x');
        int width = int.Parse(size[0], CultureInfo.InvariantCulture), height = int.Parse(size[1], CultureInfo.InvariantCulture);
        // Any value other than "on" turns shadows off.
        bool shadows = (Arg(args, "--shadows") ?? "on") == "on";
        // "multisample" acts through a window flag and "fast" through an extra render texture; any
        // other value gets neither.
        string aa = Arg(args, "--aa") ?? "fast";
        string? screenshot = Arg(args, "--screenshot");

        List<Block> all = SceneBlocks.Load(content, Path.Combine("scenes", "tower.json"), sections: 2);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags are read when the window is created, so they must be set before InitWindow. With
        // vsync requested, the display's refresh can cap the printed rate.
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | (aa == "multisample" ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(width, height, "raylib baseline");

        var camera = new Camera3D(Eye, Eye + Forward, Vector3.UnitY, Fov, CameraProjection.Perspective);
        List<(Vector4 Color, Matrix4x4[] Transforms)> groups = Visible(all, camera, width / (float)height, out int visible);

        // One unit cube centred on the origin serves every block, which is why InView tests
        // corners at plus and minus 0.5.
        Mesh cube = Raylib.GenMeshCube(1f, 1f, 1f);
        Shader lit = Raylib.LoadShaderFromMemory(BaselineShaders.LitVertex, BaselineShaders.LitFragment);
        Shader depth = Raylib.LoadShaderFromMemory(BaselineShaders.DepthVertex, BaselineShaders.DepthFragment);
        // DrawMeshInstanced takes the per-instance matrices through the MatrixModel slot, so that
        // slot must hold the attribute's location rather than a uniform's. Locs is a pointer, so
        // writing through the loop's copy reaches the real shader.
        foreach (Shader s in new[] { lit, depth })
        {
            s.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(s, "mvp");
            s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        }
        lit.Locs[(int)ShaderLocationIndex.VectorView] = Raylib.GetShaderLocation(lit, "viewPos");
        // Normalised here because the shader uses the direction as it comes.
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "lightDir"), Vector3.Normalize(SunDir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "lightColor"), new Vector4(1f, 0.95f, 0.86f, 1f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "ambient"), new Vector4(4.6f, 5f, 6f, 1f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "shadowMapResolution"), ShadowSize, ShaderUniformDataType.Int);
        int locLightVP = Raylib.GetShaderLocation(lit, "lightVP"), locShadowMap = Raylib.GetShaderLocation(lit, "shadowMap");
        Material litMaterial = Raylib.LoadMaterialDefault(), depthMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        depthMaterial.Shader = depth;

        RenderTexture2D shadowMap = LoadShadowMap(ShadowSize);
        // About 12 units ahead of the eye, near (8, 0.41, -6.09), so the shadow map covers what
        // the camera looks at.
        Vector3 focus = Eye + Forward * (ShadowDistance * 0.5f);
        // For an orthographic camera the field of view is a height in world units: 48 here, or
        // about 0.023 units per texel at 2048. The 60 units back towards the sun only need to
        // clear the casters, as distance does not change the size.
        var sun = new Camera3D(focus - Vector3.Normalize(SunDir) * 60f, focus, Vector3.UnitY, ShadowDistance * 2f, CameraProjection.Orthographic);

        Shader filter = Raylib.LoadShaderFromMemory(null, BaselineShaders.EdgeFilterFragment);
        Raylib.SetShaderValue(filter, Raylib.GetShaderLocation(filter, "texel"), new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        // The default value has Id 0, which the frame loop takes to mean that there is no filter
        // pass.
        RenderTexture2D frame = aa == "fast" ? Raylib.LoadRenderTexture(width, height) : default;
        // The filter samples between pixels, so it needs blended reads rather than the nearest
        // texel.
        if (frame.Id != 0) Raylib.SetTextureFilter(frame.Texture, TextureFilter.Bilinear);

        var clock = new Stopwatch();
        for (int f = 1; f <= frames && !Raylib.WindowShouldClose(); f++)
        {
            // Leaves the first half out as warm-up: with 600 frames the clock starts at frame 301
            // and covers 300, with 601 it starts at 301 and covers 301.
            if (f == frames / 2 + 1) clock.Start();
            Matrix4x4 lightVP = Matrix4x4.Identity;
            if (shadows)
            {
                Raylib.BeginTextureMode(shadowMap);
                // The call also clears depth to the far value, which is the part that matters
                // here.
                Raylib.ClearBackground(Color.White);
                Raylib.BeginMode3D(sun);
                // Must be read between BeginMode3D and EndMode3D, while rlgl holds the sun's
                // matrices. Raymath applies the left operand first: view, then projection.
                lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
                // Draws the same culled groups as the main pass, so a block outside the camera's
                // view casts no shadow.
                foreach ((_, Matrix4x4[] transforms) in groups) Raylib.DrawMeshInstanced(cube, depthMaterial, transforms, transforms.Length);
                Raylib.EndMode3D();
                Raylib.EndTextureMode();
            }

            Raylib.BeginDrawing();
            if (frame.Id != 0) Raylib.BeginTextureMode(frame);
            Raylib.ClearBackground(new Color(204, 222, 242, 255));
            Raylib.BeginMode3D(camera);
            Raylib.SetShaderValueMatrix(lit, locLightVP, lightVP);
            Raylib.SetShaderValue(lit, lit.Locs[(int)ShaderLocationIndex.VectorView], camera.Position, ShaderUniformDataType.Vec3);
            Rlgl.EnableShader(lit.Id);
            // The unit must be selected before the texture is bound, and set back to 0 afterwards
            // so that raylib's own binds do not land on the shadow map's unit.
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(shadows ? shadowMap.Depth.Id : Rlgl.GetTextureIdDefault());
            Raylib.SetShaderValue(lit, locShadowMap, ShadowSlot, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(0);
            foreach ((Vector4 color, Matrix4x4[] transforms) in groups)
            {
                // Reaches the shader as colDiffuse. The cast truncates, so 0.5 becomes 127, and
                // components are expected within 0 to 1.
                litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)(color.X * 255), (byte)(color.Y * 255), (byte)(color.Z * 255), (byte)(color.W * 255));
                Raylib.DrawMeshInstanced(cube, litMaterial, transforms, transforms.Length);
            }
            Raylib.EndMode3D();
            if (frame.Id != 0)
            {
                Raylib.EndTextureMode();
                Raylib.BeginShaderMode(filter);
                // OpenGL render textures are stored bottom row first; the negative height turns
                // the picture upright.
                Raylib.DrawTextureRec(frame.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
                Raylib.EndShaderMode();
            }
            // Taken before EndDrawing swaps the buffers, while the finished picture is still in
            // the one being read. A window closed early writes no image.
            if (f == frames && screenshot is not null)
            {
                Image shot = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(shot, screenshot);
                Raylib.UnloadImage(shot);
            }
            Raylib.EndDrawing();
        }
        clock.Stop();
        int counted = frames - frames / 2;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Frames {frames / 2 + 1} to {frames}: {counted / clock.Elapsed.TotalSeconds:F1} frames per second; {visible} of {all.Count} blocks drawn in {groups.Count} instanced draws, shadows {(shadows ? "on" : "off")}, anti-aliasing {aa}."));
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The blocks in the camera's view, grouped by colour (one instanced draw each).</summary>
    private static List<(Vector4, Matrix4x4[])> Visible(List<Block> blocks, Camera3D camera, float aspect, out int visible)
    {
        Matrix4x4 view = Raymath.MatrixLookAt(camera.Position, camera.Target, camera.Up);
        // Raymath wants radians. Blocks wholly nearer than 0.1 or farther than 400 are dropped by
        // these planes.
        Matrix4x4 projection = Raymath.MatrixPerspective(camera.FovY * MathF.PI / 180f, aspect, 0.1f, 400f);
        Matrix4x4 vp = Raymath.MatrixMultiply(view, projection);
        // Keys compare exactly, so colours that differ even slightly become separate draws.
        var byColor = new Dictionary<Vector4, List<Matrix4x4>>();
        visible = 0;
        foreach (Block b in blocks)
        {
            if (!InView(Raymath.MatrixMultiply(b.Transform, vp))) continue;
            visible++;
            if (!byColor.TryGetValue(b.Color, out List<Matrix4x4>? list)) byColor[b.Color] = list = [];
            list.Add(b.Transform);
        }
        return byColor.Select(kv => (kv.Key, kv.Value.ToArray())).ToList();
    }

    // Some corner of the unit box is inside each clip plane.
    private static bool InView(Matrix4x4 mvp)
    {
        // The corners may differ from plane to plane, so a box just off a corner of the view can
        // be kept, but one that is partly visible is not dropped.
        Span<bool> inside = stackalloc bool[6];
        for (int c = 0; c < 8; c++)
        {
            // Each bit of c picks one axis's sign: c = 5 gives (0.5, -0.5, 0.5).
            var p = new Vector3((c & 1) != 0 ? 0.5f : -0.5f, (c & 2) != 0 ? 0.5f : -0.5f, (c & 4) != 0 ? 0.5f : -0.5f);
            // Compared with W instead of divided by it, so a corner behind the camera is not
            // mirrored into view.
            Vector4 q = Transform(mvp, p);
            if (q.X >= -q.W) inside[0] = true;
            if (q.X <= q.W) inside[1] = true;
            if (q.Y >= -q.W) inside[2] = true;
            if (q.Y <= q.W) inside[3] = true;
            if (q.Z >= -q.W) inside[4] = true;
            if (q.Z <= q.W) inside[5] = true;
        }
        foreach (bool b in inside) if (!b) return false;
        return true;
    }

    // raylib's layout: rows are the maths' rows, vectors are columns.
    private static Vector4 Transform(Matrix4x4 m, Vector3 p) => new(
        m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
        m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
        m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34,
        m.M41 * p.X + m.M42 * p.Y + m.M43 * p.Z + m.M44);

    // As raylib's shadow-map example makes it: a framebuffer with a depth texture only.
    private static RenderTexture2D LoadShadowMap(int size)
    {
        RenderTexture2D target = default;
        target.Id = Rlgl.LoadFramebuffer();
        // There is no colour texture, but BeginTextureMode takes the viewport and aspect from
        // these fields.
        target.Texture.Width = target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        // False asks for a texture rather than a renderbuffer, since the lit shader has to sample
        // it.
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = target.Depth.Height = size;
        target.Depth.Format = (PixelFormat)19;
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        return target;
    }

    /// <summary>
    /// Gives the word after the first match, or null when the option is missing or comes last, so
    /// callers fall back to their defaults.
    /// </summary>
    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string FindContent()
    {
        // Climbs one folder at a time until GetDirectoryName returns null at the root. A trailing
        // separator costs one extra step: "/a/b/" gives "/a/b", then "/a".
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "content", "scenes", "tower.json"))) return Path.Combine(dir, "content");
        throw new DirectoryNotFoundException("No content folder with scenes/tower.json above " + AppContext.BaseDirectory + "; pass --content DIR.");
    }
}
