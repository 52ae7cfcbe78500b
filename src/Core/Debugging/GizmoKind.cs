/*
 * Names the shape of a GizmoCommand, which decides how A and B are read.
 */
namespace Tarvo.Core.Debugging;

public enum GizmoKind
{
    Line,
    WireCube,
    SolidCube,
    WireSphere,
}
