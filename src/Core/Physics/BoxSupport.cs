using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tarvo.Core.Physics;

/// <summary>A box query shape centred on its origin, for casts and overlaps.</summary>
internal readonly struct BoxSupport(JVector halfExtents) : ISupportMappable
{
    private readonly JVector _half = halfExtents;

    public void SupportMap(in JVector direction, out JVector result) => result = Supports.Box(direction, _half);

    public void GetCenter(out JVector point) => point = JVector.Zero;
}
