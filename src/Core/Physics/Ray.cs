using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Physics;

/// <summary>A half-line. The direction is normalised on construction (zero when too short to normalise).</summary>
public readonly struct Ray
{
    public Ray(in Vec3 origin, in Vec3 direction)
    {
        Origin = origin;
        Direction = Vec3.Normalize(direction);
    }

    public Vec3 Origin { get; }
    public Vec3 Direction { get; }

    public override string ToString() => "Origin: " + Origin + ", Dir: " + Direction;
}
