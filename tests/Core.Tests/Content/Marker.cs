using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Tests.Content;

/// <summary>A class record with a reference inside, as a section list entry holds one.</summary>
public sealed class Marker
{
    public Receiver? Target;
    public Vec2 Bounds;

    [DesignerField] public string Label { get; private set; } = "unnamed";
}
