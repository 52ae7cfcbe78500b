using Tarvo.Core.Physics;

namespace Tarvo.Character;

public sealed partial class Climbing
{
    /// <summary>Orders hits by distance; a NaN distance sorts first and two NaNs are equal.</summary>
    private readonly struct RaycastHitComparator : IComparer<CastHit>
    {
        public static readonly RaycastHitComparator Default = default;

        public int Compare(CastHit x, CastHit y) => x.Distance.CompareTo(y.Distance);
    }
}
