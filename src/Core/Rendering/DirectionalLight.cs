using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Rendering;

/// <summary>The sun: light along its object's forward axis. The first enabled one is the main light and the only one that casts shadows.</summary>
[OnePerObject]
public sealed class DirectionalLight : Component
{
    public Rgba Color = new(1f, 0.96f, 0.88f);

    [Min(0f)]
    public float Intensity = 1f;

    [Tooltip("Whether this light casts real-time shadows (when the render pipeline allows them)")]
    public bool Shadows = true;

    [Range(0f, 1f)]
    public float ShadowStrength = 0.75f;

    public Vec3 Direction => Transform.Forward;

    protected override void OnEnabled() => Engine.Rendering.Register(this);
    protected override void OnDisabled() => Engine.Rendering.Unregister(this);
}
