using Tarvo.Core.Mathematics;

namespace Tarvo.Presentation;

/// <summary>
/// One pose of the body, in the body's own space (origin at the feet, z forward): where the hips are, how the
/// torso leans, and where the hands and feet reach for. The limbs are solved from these, so any blend of two
/// poses is a pose with its hands and feet where the blend puts them.
/// </summary>
public struct RigPose
{
    public Vec3 Hips;
    /// <summary>Forward lean and sideways tilt of the torso about the hips, degrees.</summary>
    public float TorsoPitch, TorsoRoll;
    public Vec3 HandLeft, HandRight, FootLeft, FootRight;
    /// <summary>How far the arms may stretch past their length to reach a hand target (1: not at all).</summary>
    public float ArmStretch;

    public static RigPose Lerp(in RigPose a, in RigPose b, float t) => new()
    {
        Hips = Vec3.LerpUnclamped(a.Hips, b.Hips, t),
        TorsoPitch = MathUtil.LerpUnclamped(a.TorsoPitch, b.TorsoPitch, t),
        TorsoRoll = MathUtil.LerpUnclamped(a.TorsoRoll, b.TorsoRoll, t),
        HandLeft = Vec3.LerpUnclamped(a.HandLeft, b.HandLeft, t),
        HandRight = Vec3.LerpUnclamped(a.HandRight, b.HandRight, t),
        FootLeft = Vec3.LerpUnclamped(a.FootLeft, b.FootLeft, t),
        FootRight = Vec3.LerpUnclamped(a.FootRight, b.FootRight, t),
        ArmStretch = MathUtil.LerpUnclamped(a.ArmStretch, b.ArmStretch, t),
    };
}
