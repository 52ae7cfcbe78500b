using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tarvo.Core.Physics;

/// <summary>
/// Finds candidate proxies in Jitter2's dynamic tree: by box through Jitter2's own allocation-free
/// query, and along a swept box with a walk of our own (Jitter2's sweep stops at the first hit; casts
/// here report every one). The walk hands each leaf it meets to a visitor: a box cast tests it there
/// and then, the other queries gather candidates in the shared <see cref="CandidateBuffer"/>. Short casts
/// test the leaves kept around the last one (<see cref="LeafRegion"/>) instead of walking from the root.
/// </summary>
internal sealed class TreeWalks(DynamicTree tree, CandidateBuffer candidates)
{
    private readonly LeafRegion _region = new();

    /// <summary>Casts whose swept box is at most this wide use the kept leaves; below zero, every cast walks the tree.</summary>
    internal float RegionCastSpan = LeafRegion.MaxCastSpan;

    /// <summary>How much further than the visitor asks a shortened cast still looks, for each unit of distance.</summary>
    private const float PruneSlack = 1e-4f;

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
        var sink = new CandidateSink(candidates, maxDistance);
        Sweep(origin, extents, dir, maxDistance, ref sink);
        return candidates.Count;
    }

    /// <summary>
    /// Hands the visitor each leaf whose box the query box (centre origin, half size extents) touches
    /// while it moves from origin along dir, up to maxDistance or the nearer distance the visitor last
    /// answered. A short cast near the last one tests the leaves kept around that one instead of
    /// walking the tree. Leaves come in the order a walk testing every node exactly meets them.
    /// </summary>
    // Compiled when first called: ahead-of-time code for this loop ran at half the speed.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Sweep<T>(in JVector origin, in JVector extents, in JVector dir, float maxDistance, ref T visitor)
        where T : ISweptLeafVisitor, allows ref struct
    {
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return;
        var cast = new SweptBox(origin, extents, dir, maxDistance);
        float reach = maxDistance;

        // Casts that jump about (a probe sent ahead, casts of many characters in turn) would pay for a
        // wider walk to fill a region no later cast uses: only a cast near the last one that walked
        // fills it, and every other cast outside it walks at once.
        if (cast.Span <= RegionCastSpan)
        {
            bool covered = _region.Covers(tree, cast.Lo, cast.Hi);
            if (!covered && _region.NearLastWalk(cast.Lo, cast.Hi))
            {
                _region.Fill(tree, cast.Lo, cast.Hi, ref _stack);
                covered = true;
            }
            if (covered)
            {
                for (int i = 0; i < _region.Count; i++)
                {
                    if (!cast.Meets(_region.Min(i), _region.Max(i))) continue;
                    float nearer = visitor.Visit(_region.Leaf(i));
                    if (nearer < reach) Shorten(ref cast, ref reach, nearer, origin, extents, dir);
                }
                return;
            }
            _region.NoteWalk(cast.Lo, cast.Hi);
        }

        // A node is entered when the box the whole move sweeps touches it; the exact test of the
        // moving box is kept for the leaves (and, for a long slanting cast, whose swept box is loose,
        // for every node). A leaf the moving box meets has ancestors it meets too, so the leaves found, and their
        // order, are those of a walk testing every node exactly. Both children are tested at their
        // parent and pushed by a branch: casts that take the same path again (a character's, step
        // after step) are predicted and run ahead of the tests, which a push without a branch, waiting
        // on each test before the next node is read, took twice as long for. Casts that jump about wait
        // for memory either way; asking for the next level's nodes early gained them nothing over this.
        // Indices come from the tree itself, so nodes and the stack are read without bounds checks.
        ref DynamicTree.Node nodes = ref MemoryMarshal.GetReference(tree.Nodes);
        bool exactAtNodes = !cast.SweptBoxIsTight(LeafRegion.MaxCastSpan);
        ref TreeBox rootBox = ref Unsafe.Add(ref nodes, root).ExpandedBox;
        if (!cast.SweepTouches(rootBox.VectorMin, rootBox.VectorMax)) return;
        int[] stack = _stack;
        ref int slots = ref MemoryMarshal.GetArrayDataReference(stack);
        int top = 0;
        slots = root;
        top++;
        while (top > 0)
        {
            ref DynamicTree.Node node = ref Unsafe.Add(ref nodes, Unsafe.Add(ref slots, --top));
            if (node.IsLeaf)
            {
                if (!cast.Meets(node.ExpandedBox.VectorMin, node.ExpandedBox.VectorMax)) continue;
                float nearer = visitor.Visit(node.Proxy!);
                if (nearer < reach) Shorten(ref cast, ref reach, nearer, origin, extents, dir);
                continue;
            }
            if (top + 2 > stack.Length)
            {
                Array.Resize(ref _stack, stack.Length * 2);
                stack = _stack;
                slots = ref MemoryMarshal.GetArrayDataReference(stack);
            }
            int left = node.Left, right = node.Right;
            ref DynamicTree.Node leftNode = ref Unsafe.Add(ref nodes, left);
            ref DynamicTree.Node rightNode = ref Unsafe.Add(ref nodes, right);
            ref TreeBox l = ref leftNode.ExpandedBox, r = ref rightNode.ExpandedBox;
            bool enterLeft = exactAtNodes ? cast.Meets(l.VectorMin, l.VectorMax) : cast.SweepTouches(l.VectorMin, l.VectorMax);
            bool enterRight = exactAtNodes ? cast.Meets(r.VectorMin, r.VectorMax) : cast.SweepTouches(r.VectorMin, r.VectorMax);
            // The order a walk pushing both would take: the right child comes off first.
            if (enterLeft) Unsafe.Add(ref slots, top++) = left;
            if (enterRight) Unsafe.Add(ref slots, top++) = right;
        }
    }

    /// <summary>
    /// Narrows a cast to the distance its visitor still needs, with a hair of slack: a node's box is
    /// met a rounding earlier or later than the shape inside it, and a hit at the edge must not be lost.
    /// </summary>
    private static void Shorten(ref SweptBox cast, ref float reach, float nearer, in JVector origin, in JVector extents, in JVector dir)
    {
        reach = nearer;
        cast = new SweptBox(origin, extents, dir, nearer + PruneSlack * (1f + MathF.Abs(nearer)));
    }

    /// <summary>Forgets the leaves kept around the last cast: the tree may have changed.</summary>
    public void ForgetRegion() => _region.Forget();
}
