using Tarvo.Core.Designer;
using Tarvo.Core.Engine;

namespace Tarvo.Utility;

/// <summary>Applies the vsync count and the target frame rate once, when created.</summary>
[OnePerObject]
public sealed class TargetFrameRate : Component
{
    [DesignerField, Tooltip("The number of vsync points that should be used"), Range(0f, 2f)]
    public int VSyncCount { get; private set; }

    [DesignerField, Tooltip("The target frame rate that will try to be achieved. NOTE: -1 will remove the limit"), Min(-1f)]
    public int Target { get; private set; }

    public TargetFrameRate()
    {
        VSyncCount = 0;
        Target = -1;
    }

    protected override void OnCreated()
    {
        // Vsync first: the display weighs the frame rate against it.
        Engine.Display.VSyncCount = VSyncCount;
        Engine.Display.TargetFrameRate = Target;
    }
}
