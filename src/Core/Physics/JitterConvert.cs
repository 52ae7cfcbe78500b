using Jitter2.LinearMath;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Physics;

/// <summary>
/// Conversions between the engine's math types and Jitter2's; same handedness, and the same floats in the same
/// order. They go lane by lane on purpose: a Vec3 lives in a SIMD register and a JVector is a plain float struct,
/// so reinterpreting one as the other (Unsafe.As, BitCast) forces a round trip through memory that costs
/// several times the lane moves (a sphere cast took an eighth longer).
/// </summary>
internal static class JitterConvert
{
    public static JVector ToJ(in Vec3 v) => new(v.X, v.Y, v.Z);
    public static Vec3 ToVec(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(in Quat q) => new(q.X, q.Y, q.Z, q.W);
    public static Quat ToQuat(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
