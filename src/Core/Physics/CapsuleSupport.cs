using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tarvo.Core.Physics;

/// <summary>A capsule query shape along its local Y axis: the two end spheres sit at ±halfLength.</summary>
internal readonly struct CapsuleSupport(float radius, float halfLength) : ISupportMappable
{
    private readonly float _radius = radius;
    private readonly float _halfLength = halfLength;

    public float Radius => _radius;

    public void SupportMap(in JVector direction, out JVector result) => result = Supports.Capsule(direction, _radius, _halfLength);

    public void GetCenter(out JVector point) => point = JVector.Zero;
}
