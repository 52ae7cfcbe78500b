using Tarvo.Core.Physics;

namespace Tarvo.Scripts.Tests.Utility;

/// <summary>A collider of a kind the bounds utility does not know.</summary>
internal sealed class OddCollider : Collider
{
    public override ColliderShapeKind ShapeKind => ColliderShapeKind.Other;
}
