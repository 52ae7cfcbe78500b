using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tarvo.Core.Physics;

/// <summary>
/// Finds candidate proxies in Jitter2's dynamic tree: by box through Jitter2's own allocation-free
/// query, and along a swept box with a walk of our own (Jitter2's sweep stops at the first hit; casts
/// here report every one). Both append to the shared <see cref="CandidateBuffer"/>.
/// </summary>
internal sealed class TreeWalks(DynamicTree tree, CandidateBuffer candidates)
{
    private int[] _stack = new int[128];

    /// <summary>Appends the proxies whose boxes touch the box; returns how many the buffer holds.</summary>
    public int CollectOverlapping(in JBoundingBox box)
    {
        var sink = new CandidateBuffer.Sink(candidates);
        tree.Query(ref sink, box);
        return candidates.Count;
    }

    /// <summary>
    /// Appends the leaves whose boxes the query box (centre origin, half size extents) touches while
    /// it moves from origin along dir for up to maxDistance; returns how many the buffer holds.
    /// </summary>
    public int CollectSwept(in JVector origin, in JVector extents, in JVector dir, float maxDistance)
    {
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return candidates.Count;
        ReadOnlySpan<DynamicTree.Node> nodes = tree.Nodes;

        // Per-axis slab reciprocals; an axis the cast does not move along only needs the origin inside the slab.
        float ix = dir.X != 0f ? 1f / dir.X : float.PositiveInfinity;
        float iy = dir.Y != 0f ? 1f / dir.Y : float.PositiveInfinity;
        float iz = dir.Z != 0f ? 1f / dir.Z : float.PositiveInfinity;

        int top = 0;
        _stack[top++] = root;
        while (top > 0)
        {
            ref readonly DynamicTree.Node node = ref nodes[_stack[--top]];
            JVector min = node.ExpandedBox.Min - extents;
            JVector max = node.ExpandedBox.Max + extents;
            float tmin = 0f, tmax = maxDistance;
            if (!Slab(origin.X, dir.X, ix, min.X, max.X, ref tmin, ref tmax)) continue;
            if (!Slab(origin.Y, dir.Y, iy, min.Y, max.Y, ref tmin, ref tmax)) continue;
            if (!Slab(origin.Z, dir.Z, iz, min.Z, max.Z, ref tmin, ref tmax)) continue;

            if (node.IsLeaf)
            {
                candidates.Add(node.Proxy!);
            }
            else
            {
                if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
                _stack[top++] = node.Left;
                _stack[top++] = node.Right;
            }
        }
        return candidates.Count;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float o, float d, float inv, float min, float max, ref float tmin, ref float tmax)
    {
        if (d == 0f) return o >= min && o <= max;
        float t1 = (min - o) * inv, t2 = (max - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) tmin = t1;
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }
}
