using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Physics;

/// <summary>
/// One result of a cast. Normal points out of the hit surface; Distance is how far the cast shape
/// travelled before touching. A shape that overlapped at the start reports Distance 0, Point
/// (0,0,0) and Normal opposite the cast direction.
/// </summary>
public struct CastHit
{
    public Vec3 Point { get; set; }
    public Vec3 Normal { get; set; }
    public float Distance { get; set; }
    public Collider? Collider { get; set; }

    /// <summary>The rigid body the collider belongs to; null for static geometry.</summary>
    public RigidBody? RigidBody { get; set; }

    public override readonly string ToString() =>
        (Collider?.DisplayText ?? "none") + " at " + Point + " n " + Normal + " d " + Distance.ToString("F3", System.Globalization.CultureInfo.InvariantCulture);
}
