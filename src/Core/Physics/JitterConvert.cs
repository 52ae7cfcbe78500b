using Jitter2.LinearMath;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Physics;

/// <summary>Conversions between the engine's math types and Jitter2's; same layout, same handedness.</summary>
internal static class JitterConvert
{
    public static JVector ToJ(in Vec3 v) => new(v.X, v.Y, v.Z);
    public static Vec3 ToVec(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(in Quat q) => new(q.X, q.Y, q.Z, q.W);
    public static Quat ToQuat(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
