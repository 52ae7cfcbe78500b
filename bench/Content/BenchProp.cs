using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Benchmarks.Content;

/// <summary>A component with a typical mix of designer values for the load benchmark.</summary>
public sealed class BenchProp : Component
{
    public float Speed = 1f;
    public Vec3 Axis = Vec3.Up;
    public LayerBits Mask = LayerBits.Everything;
    public Curve Fade = Curve.Linear(0f, 0f, 1f, 1f);
    public SceneTransform? Target;

    [DesignerField] private string _label = "prop";

    public string Label => _label;
}
