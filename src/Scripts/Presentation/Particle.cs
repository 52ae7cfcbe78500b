using Tarvo.Core.Mathematics;

namespace Tarvo.Presentation;

/// <summary>One live particle: where it is, how it moves, how long it has and how it looks.</summary>
public struct Particle
{
    public Vec3 Position, Velocity;
    public float Age, Life, Size, Grow, Gravity, Drag;
    public Rgba Color;
}
