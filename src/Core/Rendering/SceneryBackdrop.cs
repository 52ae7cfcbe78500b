using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Rendering;

/// <summary>
/// The world round a tall scene, drawn by the renderer and never touched by physics: a ground far below with
/// fields, paths, trees and rocks, a layer of cloud, hills and mountains on the horizon, a sky that deepens
/// with height, the sun's disc, and fog that lies thick near the ground. Laid out from a seed, so it is the same every run.
/// </summary>
[OnePerObject]
public sealed class SceneryBackdrop : Component
{
    [Tooltip("Height of the ground, world units")]
    public float GroundHeight = -0.6f;

    [Tooltip("Seed of the layout of fields, trees, clouds and hills")]
    public int Seed = 7;

    [Tooltip("Bottom and top of the cloud layer, world units")]
    public Vec2 CloudLayer = new(150f, 185f);

    [Tooltip("How far out the ground's features reach from the scene's centre, world units")]
    [Min(100f)]
    public float Reach = 1400f;

    [Tooltip("Height over the ground up to which the ground fog lies, world units")]
    [Min(1f)]
    public float FogThickness = 120f;

    [Tooltip("How quickly the ground fog hides what is seen through it, per world unit")]
    [Min(0f)]
    public float FogDensity = 0.0016f;

    public Rgba GroundColor = new(0.36f, 0.52f, 0.28f);
    public Rgba HillColor = new(0.34f, 0.46f, 0.4f);
    public Rgba CloudColor = new(0.97f, 0.98f, 1f, 0.9f);

    [Tooltip("Sky colours far up: the top of the sky and its horizon at the top of the climb")]
    public Rgba HighSkyTopColor = new(0.16f, 0.36f, 0.82f);
    public Rgba HighSkyHorizonColor = new(0.8f, 0.9f, 1f);

    [Tooltip("Height at which the sky has its high colours, world units")]
    [Min(1f)]
    public float HighSkyHeight = 400f;

    protected override void OnEnabled() => Engine.Rendering.Register(this);
    protected override void OnDisabled() => Engine.Rendering.Unregister(this);
}
