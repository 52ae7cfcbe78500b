using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Controller.Motor;

/// <summary>
/// The walking character's stop at a drop: where its feet would leave the ground above a drop deeper
/// than a step, the part of the move that goes over is taken out (along the beam or the edge when the
/// ground is a box), the rest is kept. A walk pushed straight at the drop for the hold time means it:
/// it steps off.
/// </summary>
internal sealed class LedgeGuard
{
    // How far past the next foothold the feet keep from a drop: a little room, so the body stops before the edge, not on it.
    private const float Margin = 0.05f;

    private float _held;

    /// <summary>Forgets a push held at an edge (running, airborne, the stop turned off).</summary>
    public void Reset() => _held = 0f;

    /// <param name="free">True when the move is not the walker's own to stop (a push from outside, faster than a walk).</param>
    /// <param name="planarVelocity">The walk's velocity, turned along the edge (or stopped) when the move is.</param>
    public Vec3 Stop(CharacterSweeper sweeper, in Vec3 feet, in Vec3 up, Vec3 planar, float reach, float skin, Collider? ground,
        bool free, float hold, float dtc, ref Vec3 planarVelocity)
    {
        float length = planar.Magnitude;
        if (length < 1e-6f || free)
        {
            _held = 0f;
            return planar;
        }
        float above = sweeper.StepHeight + skin;
        float depth = reach + skin * 2f;
        BoxCollider? box = ground as BoxCollider;
        if (!GroundUnder(sweeper, box, feet, above, depth) || GroundUnder(sweeper, box, feet + planar + planar * (Margin / length), above, depth))
        {
            _held = 0f;
            return planar;
        }

        Vec3 best = Vec3.Zero;
        float bestLength = 0f;
        if (box is not null && !box.IsDestroyed)
        {
            Quat r = box.Transform.Rotation;
            for (int i = 0; i < 3; i++)
            {
                Vec3 axis = Vec3.ProjectOnPlane(r.Rotate(i == 0 ? Vec3.Right : i == 1 ? Vec3.Up : Vec3.Forward), up);
                if (axis.SqrMagnitude < 0.25f) continue;
                axis = axis.Normalized;
                Vec3 slide = axis * Vec3.Dot(planar, axis);
                float slideLength = slide.Magnitude;
                if (slideLength <= bestLength || slideLength < 1e-6f) continue;
                if (!GroundUnder(sweeper, box, feet + slide + slide * (Margin / slideLength), above, depth)) continue;
                best = slide;
                bestLength = slideLength;
            }
        }
        // Mostly along the edge (a beam walked a little off its line) is never a step off; straight at it, held, is.
        bool straightOff = bestLength < length * 0.5f;
        _held = straightOff ? _held + dtc : 0f;
        if (straightOff && hold > 0f && _held >= hold) return planar;
        if (bestLength > 0f)
        {
            Vec3 along = best / bestLength;
            planarVelocity = along * Vec3.Dot(planarVelocity, along);
        }
        else
        {
            planarVelocity = Vec3.Zero;
        }
        return best;
    }

    // Most of a walk is over the middle of the box it stands on: that is known from the box itself, and only
    // near its edges (or on other ground) is the ray cast.
    private static bool GroundUnder(CharacterSweeper sweeper, BoxCollider? box, in Vec3 point, float above, float depth) =>
        (box is not null && !box.IsDestroyed && BoxTop.Under(box, sweeper.LayerMask, point, sweeper.Up, above, depth)) || sweeper.GroundUnder(point, above, depth);
}
