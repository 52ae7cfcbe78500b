using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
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
    // Compiled when first called: ahead-of-time code for this loop ran at half the speed.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int CollectSwept(in JVector origin, in JVector extents, in JVector dir, float maxDistance)
    {
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return candidates.Count;
        ReadOnlySpan<DynamicTree.Node> nodes = tree.Nodes;

        // The three slabs at once: an axis the cast moves along narrows the span [0, maxDistance] to where the
        // moving box overlaps the node's on that axis; one it does not move along needs the origin inside the
        // slab. One branch per node, where a slab at a time took three, each as hard to predict as a coin.
        Vector128<float> moving = Vector128.Create(dir.X != 0f ? -1 : 0, dir.Y != 0f ? -1 : 0, dir.Z != 0f ? -1 : 0, 0).AsSingle();
        Vector128<float> inverse = Vector128.Create(dir.X != 0f ? 1f / dir.X : 0f, dir.Y != 0f ? 1f / dir.Y : 0f, dir.Z != 0f ? 1f / dir.Z : 0f, 0f);
        Vector128<float> from = Vector128.Create(origin.X, origin.Y, origin.Z, 0f);
        Vector128<float> reach = Vector128.Create(extents.X, extents.Y, extents.Z, 0f);
        Vector128<float> noLower = Vector128.Create(float.NegativeInfinity);
        Vector128<float> noUpper = Vector128.Create(float.PositiveInfinity);

        int[] stack = _stack;
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            ref readonly DynamicTree.Node node = ref nodes[stack[--top]];
            TreeBox box = node.ExpandedBox;
            Vector128<float> min = box.VectorMin - reach;
            Vector128<float> max = box.VectorMax + reach;
            Vector128<float> t1 = (min - from) * inverse;
            Vector128<float> t2 = (max - from) * inverse;
            Vector128<float> enter = Vector128.ConditionalSelect(moving, Vector128.Min(t1, t2), noLower);
            Vector128<float> leave = Vector128.ConditionalSelect(moving, Vector128.Max(t1, t2), noUpper);
            Vector128<float> inside = moving | (Vector128.GreaterThanOrEqual(from, min) & Vector128.LessThanOrEqual(from, max));
            float tmin = MathF.Max(MathF.Max(enter.GetElement(0), enter.GetElement(1)), MathF.Max(enter.GetElement(2), 0f));
            float tmax = MathF.Min(MathF.Min(leave.GetElement(0), leave.GetElement(1)), MathF.Min(leave.GetElement(2), maxDistance));
            if ((inside.ExtractMostSignificantBits() & 0b111) != 0b111 || !(tmin <= tmax)) continue;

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
}
