/*
 * Serves as an equality key made of two collider references in a fixed order, so swapping them
 * gives a different pair.
 */
using System.Runtime.CompilerServices;

namespace Tarvo.Core.Physics;

/// <summary>A trigger volume and a non-trigger collider inside it, compared by reference.</summary>
internal readonly struct ColliderPair(Collider trigger, Collider other) : IEquatable<ColliderPair>
{
    public readonly Collider Trigger = trigger;
    public readonly Collider Other = other;

    public bool Equals(ColliderPair o) => ReferenceEquals(Trigger, o.Trigger) && ReferenceEquals(Other, o.Other);
    public override bool Equals(object? obj) => obj is ColliderPair p && Equals(p);
    /// <summary>
    /// Uses identity hashes to match Equals, so a collider type overriding GetHashCode cannot
    /// change a pair's hash.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Trigger), RuntimeHelpers.GetHashCode(Other));
}
