using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Debugging;

/// <summary>A world-space line the host draws until its time runs out.</summary>
public struct DebugLine
{
    public Vec3 Start;
    public Vec3 End;
    public Rgba Color;

    /// <summary>Seconds left to show; a line added with 0 shows for one rendered frame.</summary>
    public float Remaining;
}
