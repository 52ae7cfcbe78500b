using Tarvo.Core.Mathematics;

namespace Tarvo.Controller.Camera;

/// <summary>One sphere sweep along the boom: its direction and radius, the free distance, whether it started inside something, and whether it met nothing at all.</summary>
internal struct BoomSweep
{
    public Vec3 Back;
    public float Radius;
    public float Distance;
    public bool Inside;
    public bool Clear;
}
