namespace Tarvo.Core.Physics;

/// <summary>The shape kinds a collider reports; anything that is not one of the four is Other.</summary>
public enum ColliderShapeKind
{
    Box,
    Sphere,
    Capsule,
    Mesh,
    Other,
}
