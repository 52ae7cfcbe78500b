using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.LinearMath;

namespace Tarvo.Core.Physics;

/// <summary>
/// A box (centre, half size) moving along a direction for a distance, as the tree walks test it
/// against node boxes: first against the box the whole move sweeps (most nodes miss that, and two
/// compares tell), then slab by slab, the three axes at once. An axis the cast moves along narrows the
/// span [0, distance] to where the moving box overlaps the node's on that axis; one it does not move
/// along needs the origin inside the slab. One branch per node, where a slab at a time took three,
/// each as hard to predict as a coin.
/// </summary>
internal readonly struct SweptBox
{
    private readonly Vector128<float> _moving, _inverse, _from, _reach;
    private readonly float _distance;

    /// <summary>The corners of the box the whole move sweeps.</summary>
    public readonly Vector128<float> Lo, Hi;

    public SweptBox(in JVector origin, in JVector extents, in JVector dir, float maxDistance)
    {
        _moving = Vector128.Create(dir.X != 0f ? -1 : 0, dir.Y != 0f ? -1 : 0, dir.Z != 0f ? -1 : 0, 0).AsSingle();
        _inverse = Vector128.Create(dir.X != 0f ? 1f / dir.X : 0f, dir.Y != 0f ? 1f / dir.Y : 0f, dir.Z != 0f ? 1f / dir.Z : 0f, 0f);
        _from = Vector128.Create(origin.X, origin.Y, origin.Z, 0f);
        _reach = Vector128.Create(extents.X, extents.Y, extents.Z, 0f);
        _distance = maxDistance;
        Vector128<float> end = _from + Vector128.Create(dir.X, dir.Y, dir.Z, 0f) * Vector128.Create(maxDistance);
        Lo = Vector128.Min(_from, end) - _reach;
        Hi = Vector128.Max(_from, end) + _reach;
    }

    /// <summary>The widest side of the swept box; NaN (never narrow) for a cast of no finite length.</summary>
    public float Span
    {
        get
        {
            Vector128<float> size = Hi - Lo;
            return MathF.Max(MathF.Max(size.GetElement(0), size.GetElement(1)), size.GetElement(2));
        }
    }

    /// <summary>
    /// True when the box the whole move sweeps is no looser than the exact test of a node: the cast is
    /// short, or it moves along one axis only (then the swept box is exactly the space it moves through).
    /// </summary>
    public bool SweptBoxIsTight(float shortSpan) =>
        Span <= shortSpan || System.Numerics.BitOperations.PopCount(_moving.ExtractMostSignificantBits() & 0b111) <= 1;

    /// <summary>True when a box touches the box the whole move sweeps (the first half of <see cref="Meets"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool SweepTouches(in Vector128<float> boxMin, in Vector128<float> boxMax) =>
        ((Vector128.GreaterThan(boxMin, Hi) | Vector128.LessThan(boxMax, Lo)).ExtractMostSignificantBits() & 0b111) == 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Meets(in Vector128<float> boxMin, in Vector128<float> boxMax)
    {
        Vector128<float> apart = Vector128.GreaterThan(boxMin, Hi) | Vector128.LessThan(boxMax, Lo);
        if ((apart.ExtractMostSignificantBits() & 0b111) != 0) return false;
        Vector128<float> min = boxMin - _reach;
        Vector128<float> max = boxMax + _reach;
        Vector128<float> t1 = (min - _from) * _inverse;
        Vector128<float> t2 = (max - _from) * _inverse;
        Vector128<float> enter = Vector128.ConditionalSelect(_moving, Vector128.Min(t1, t2), Vector128.Create(float.NegativeInfinity));
        Vector128<float> leave = Vector128.ConditionalSelect(_moving, Vector128.Max(t1, t2), Vector128.Create(float.PositiveInfinity));
        Vector128<float> inside = _moving | (Vector128.GreaterThanOrEqual(_from, min) & Vector128.LessThanOrEqual(_from, max));
        float tmin = MathF.Max(MathF.Max(enter.GetElement(0), enter.GetElement(1)), MathF.Max(enter.GetElement(2), 0f));
        float tmax = MathF.Min(MathF.Min(leave.GetElement(0), leave.GetElement(1)), MathF.Min(leave.GetElement(2), _distance));
        return (inside.ExtractMostSignificantBits() & 0b111) == 0b111 && tmin <= tmax;
    }
}
