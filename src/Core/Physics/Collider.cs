using Tarvo.Core.Engine;

namespace Tarvo.Core.Physics;

/// <summary>Base of the physics colliders. Its layer is its object's layer.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume: casts ignore it; non-trigger colliders entering it raise trigger entry.</summary>
    public bool IsTrigger;

    public abstract ColliderShapeKind ShapeKind { get; }

    public int Layer => Object.Layer;

    /// <summary>The object's name followed by the collider kind in parentheses.</summary>
    public string DisplayText => Object.Name + " (" + GetType().Name + ")";

    public override string ToString() => DisplayText;
}
