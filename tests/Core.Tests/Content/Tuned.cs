using Tarvo.Core.Designer;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Tests.Content;

/// <summary>Designer values with documented bounds, beside runtime state that must never reach a file.</summary>
public sealed class Tuned : Component
{
    [Range(0f, 90f)] public float Slope = 45f;

    [Min(-1f)] public int Target = 60;

    [DesignerField, Min(0f)] public float Delay { get; private set; }

    [DesignerField, Range(0f, 1f)] private double _blend = 0.5;

    /// <summary>Counted while running; an older build stored it.</summary>
    public int Resets { get; private set; }

    public double Blend => _blend;

    public void Reset() => Resets++;
}
