/*
 * Holds the ambient, sky and fog values as plain fields and lists itself in the engine's render
 * world while enabled. RenderWorld.Environment hands out the first one in that list, so a second
 * component takes effect only once the first is disabled.
 */
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Rendering;

/// <summary>The scene's ambient light, sky and distance fog; without one the renderer uses these defaults.</summary>
[OnePerObject]
public sealed class EnvironmentLighting : Component
{
    [Tooltip("Ambient light from the sky, on faces that look up")]
    public Rgba AmbientColor = new(0.42f, 0.46f, 0.55f);

    [Tooltip("Ambient light bounced off the ground, on faces that look down; sides get a blend of the two")]
    public Rgba GroundAmbientColor = new(0.25f, 0.27f, 0.26f);

    [Tooltip("A soft light from the side away from the sun, so shaded sides keep their shape")]
    public Rgba FillColor = new(0.14f, 0.16f, 0.21f);

    [Tooltip("Light along the outline of things, strongest where a face turns away from the view")]
    public Rgba RimColor = new(0.22f, 0.24f, 0.3f);
    public Rgba SkyTopColor = new(0.36f, 0.58f, 0.86f);
    public Rgba SkyHorizonColor = new(0.78f, 0.86f, 0.94f);
    public Rgba FogColor = new(0.74f, 0.82f, 0.91f);

    [Tooltip("Distance at which fog begins")]
    [Min(0f)]
    public float FogStart = 25f;

    [Tooltip("Distance at which fog hides everything")]
    [Min(0f)]
    public float FogEnd = 160f;

    /// <summary>
    /// Registering appends to the list and ignores a repeat, so a component that is disabled and
    /// enabled again queues behind the others.
    /// </summary>
    protected override void OnEnabled() => Engine.Rendering.Register(this);
    protected override void OnDisabled() => Engine.Rendering.Unregister(this);
}
