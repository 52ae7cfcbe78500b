/*
 * Answers support queries for a sphere by passing the direction and radius to Supports.Sphere; it
 * holds no position, so results are relative to its centre.
 */
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tarvo.Core.Physics;

/// <summary>A sphere query shape centred on its origin.</summary>
internal readonly struct SphereSupport(float radius) : ISupportMappable
{
    private readonly float _radius = radius;

    public void SupportMap(in JVector direction, out JVector result) => result = Supports.Sphere(direction, _radius);

    public void GetCenter(out JVector point) => point = JVector.Zero;
}
