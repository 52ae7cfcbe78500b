namespace Tarvo.Core.Rendering;

/// <summary>
/// The shapes a renderer draws, each a unit shape scaled by its object: a box and a plane span -0.5 to 0.5,
/// a sphere has diameter 1, a capsule and a cylinder are 1 wide and 2 tall (like the colliders they usually sit with).
/// </summary>
public enum PrimitiveKind
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    Mesh,
}
