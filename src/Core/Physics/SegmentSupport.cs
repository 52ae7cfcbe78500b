using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tarvo.Core.Physics;

/// <summary>The core of a capsule or sphere query: a segment along its local Y from -halfLength to +halfLength (a point when 0).</summary>
internal readonly struct SegmentSupport(float halfLength) : ISupportMappable
{
    private readonly float _halfLength = halfLength;

    public float HalfLength => _halfLength;

    public void SupportMap(in JVector direction, out JVector result) => result = new JVector(0f, direction.Y >= 0f ? _halfLength : -_halfLength, 0f);

    public void GetCenter(out JVector point) => point = JVector.Zero;
}
