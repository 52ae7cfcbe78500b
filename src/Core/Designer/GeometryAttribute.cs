namespace Tarvo.Core.Designer;

/// <summary>
/// A designer value that places or sizes something in the world (a collider's centre, size or
/// radius). Content must give it finite numbers no larger than
/// <see cref="Content.Serialization.GeometryCheck.MaxMagnitude"/>; a size is also never negative.
/// One NaN here would otherwise hide the whole scene from physics.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class GeometryAttribute : Attribute
{
    /// <summary>A size, radius or length: zero or more.</summary>
    public bool NonNegative { get; init; }
}
