using Tarvo.Core.Mathematics;
using Tarvo.Tower;

namespace Tarvo.Tools.TowerBuilder;

/// <summary>A route point as the builder lays it: feet position, the move that reaches it, and the prop to wait for.</summary>
public sealed record Waypoint(Vec3 Position, RouteMove Move, string? PropName = null, float AlignedYaw = 0f);
