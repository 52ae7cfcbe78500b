using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Debugging;

/// <summary>One gizmo shape in the space of <see cref="Matrix"/>: a line from A to B, or a box (centre A, size B), or a sphere (centre A, radius B.X).</summary>
public struct GizmoCommand
{
    public GizmoKind Kind;
    public Mat4 Matrix;
    public Rgba Color;
    public Vec3 A;
    public Vec3 B;
}
