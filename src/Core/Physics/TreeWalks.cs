using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tarvo.Core.Physics;

/// <summary>
/// Finds candidate proxies in Jitter2's dynamic tree: by box through Jitter2's own allocation-free
/// query, and along a swept box with a walk of our own (Jitter2's sweep stops at the first hit; casts
/// here report every one). Both append to the shared <see cref="CandidateBuffer"/>. Short casts
/// test the leaves kept around the last one (<see cref="LeafRegion"/>) instead of walking from the root.
/// </summary>
internal sealed class TreeWalks(DynamicTree tree, CandidateBuffer candidates)
{
    private readonly LeafRegion _region = new();

    /// <summary>Casts whose swept box is at most this wide use the kept leaves; below zero, every cast walks the tree.</summary>
    internal float RegionCastSpan = LeafRegion.MaxCastSpan;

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
    /// it moves from origin along dir for up to maxDistance; returns how many the buffer holds. A short
    /// cast near the last one tests the leaves kept around that one instead of walking the tree.
    /// </summary>
    // Compiled when first called: ahead-of-time code for this loop ran at half the speed.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int CollectSwept(in JVector origin, in JVector extents, in JVector dir, float maxDistance)
    {
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return candidates.Count;
        var cast = new SweptBox(origin, extents, dir, maxDistance);

        if (cast.Span <= RegionCastSpan)
        {
            if (!_region.Covers(tree, cast.Lo, cast.Hi)) _region.Fill(tree, cast.Lo, cast.Hi, ref _stack);
            for (int i = 0; i < _region.Count; i++)
                if (cast.Meets(_region.Min(i), _region.Max(i))) candidates.Add(_region.Leaf(i));
            return candidates.Count;
        }

        ReadOnlySpan<DynamicTree.Node> nodes = tree.Nodes;
        int[] stack = _stack;
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            ref readonly DynamicTree.Node node = ref nodes[stack[--top]];
            TreeBox box = node.ExpandedBox;
            if (!cast.Meets(box.VectorMin, box.VectorMax)) continue;
            if (node.IsLeaf)
            {
                candidates.Add(node.Proxy!);
            }
            else
            {
                if (top + 2 > stack.Length)
                {
                    Array.Resize(ref _stack, stack.Length * 2);
                    stack = _stack;
                }
                stack[top++] = node.Left;
                stack[top++] = node.Right;
            }
        }
        return candidates.Count;
    }

    /// <summary>Forgets the leaves kept around the last cast: the tree may have changed.</summary>
    public void ForgetRegion() => _region.Forget();
}
