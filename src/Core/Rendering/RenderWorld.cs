using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Rendering;

/// <summary>
/// What the renderer draws, per engine: the enabled renderers, cameras, lights and environment, and the
/// installed pipeline settings. Components register themselves while enabled, so the host never walks the scene.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<DirectionalLight> _lights = [];
    private readonly List<EnvironmentLighting> _environments = [];
    private readonly List<ContactShadow> _contactShadows = [];
    private readonly List<SceneryBackdrop> _backdrops = [];
    private RenderPipelineSettings _pipeline = new();

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>The enabled contact shadows: few (the figures on screen), drawn whether or not the light casts shadows.</summary>
    public IReadOnlyList<ContactShadow> ContactShadows => _contactShadows;

    /// <summary>
    /// Draw calls the renderer made for the last frame shown (scene, shadow maps, contact shadows, the edge
    /// filter); published for the frame statistics overlay. 0 where nothing is drawn (headless runs).
    /// </summary>
    public int DrawCallsLastFrame { get; set; }
    /// <summary>
    /// A world-space offset the renderer adds to the main camera's drawn view this frame (a shake); the camera's
    /// transform, which the motor reads for camera-relative input, never moves with it.
    /// </summary>
    public Vec3 ViewShake { get; set; }

    /// <summary>The default pipeline; replacing it is how a copy with other switches gets installed.</summary>
    public RenderPipelineSettings RenderPipeline
    {
        get => _pipeline;
        set => _pipeline = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
                if (_cameras[i].CompareTag(Camera.MainCameraTag)) return _cameras[i];
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    public DirectionalLight? MainLight => _lights.Count > 0 ? _lights[0] : null;

    public EnvironmentLighting? Environment => _environments.Count > 0 ? _environments[0] : null;

    /// <summary>The world drawn round the scene, when the scene has one.</summary>
    public SceneryBackdrop? Backdrop => _backdrops.Count > 0 ? _backdrops[0] : null;

    /// <summary>Whether this frame draws the main light's shadows: the pipeline allows them and the light casts them.</summary>
    public bool MainLightShadowsEnabled => _pipeline.MainLightShadowsSupported && MainLight is { Shadows: true };

    /// <summary>Fills <paramref name="visible"/> with the renderers whose bounds reach into the frustum; returns how many.</summary>
    public int Cull(in Frustum frustum, List<MeshRenderer> visible)
    {
        visible.Clear();
        for (int i = 0; i < _renderers.Count; i++)
        {
            MeshRenderer r = _renderers[i];
            if (frustum.Intersects(r.WorldBounds)) visible.Add(r);
        }
        return visible.Count;
    }

    /// <summary>
    /// One pass over the renderers for both the camera and the main light: each renderer's bounds are read
    /// once and tested against both volumes; only shadow casters go into <paramref name="casters"/>.
    /// </summary>
    public void Cull(in Frustum view, List<MeshRenderer> visible, in Frustum light, List<MeshRenderer> casters)
    {
        visible.Clear();
        casters.Clear();
        for (int i = 0; i < _renderers.Count; i++)
        {
            MeshRenderer r = _renderers[i];
            Aabb bounds = r.WorldBounds;
            if (view.Intersects(bounds)) visible.Add(r);
            if (r.CastShadows && light.Intersects(bounds)) casters.Add(r);
        }
    }

    // Renderers come and go by the thousand with sections; each remembers its slot, so neither costs a scan.
    internal void Register(MeshRenderer r)
    {
        if (r.RenderSlot >= 0) return;
        r.RenderSlot = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Unregister(MeshRenderer r)
    {
        int i = r.RenderSlot;
        if (i < 0 || i >= _renderers.Count || !ReferenceEquals(_renderers[i], r)) return;
        int last = _renderers.Count - 1;
        if (i != last)
        {
            _renderers[i] = _renderers[last];
            _renderers[i].RenderSlot = i;
        }
        _renderers.RemoveAt(last);
        r.RenderSlot = -1;
    }
    internal void Register(Camera c) => AddOnce(_cameras, c);
    internal void Unregister(Camera c) => _cameras.Remove(c);
    internal void Register(DirectionalLight l) => AddOnce(_lights, l);
    internal void Unregister(DirectionalLight l) => _lights.Remove(l);
    internal void Register(EnvironmentLighting e) => AddOnce(_environments, e);
    internal void Unregister(EnvironmentLighting e) => _environments.Remove(e);
    internal void Register(ContactShadow c) => AddOnce(_contactShadows, c);
    internal void Unregister(ContactShadow c) => _contactShadows.Remove(c);
    internal void Register(SceneryBackdrop b) => AddOnce(_backdrops, b);
    internal void Unregister(SceneryBackdrop b) => _backdrops.Remove(b);

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
