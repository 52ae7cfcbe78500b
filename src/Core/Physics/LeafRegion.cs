using System.Runtime.Intrinsics;
using Jitter2.Collision;

namespace Tarvo.Core.Physics;

/// <summary>
/// The tree's leaves around the place of the last short cast. A character's update casts a handful of
/// times within a metre of itself (its walk, a step up, its ground probe, a ledge check), and each
/// walk of the tree from its root passes the same few dozen nodes; with the leaves near the first cast
/// kept, the casts that follow test a dozen boxes instead.
/// It is filled by a short cast near the last one that walked the tree (casts that jump about walk and
/// keep nothing), and keeps every leaf whose box touches a region a margin wider than that cast, in the
/// order the tree walk meets them. A cast that stays inside the region and tests these leaves gets the
/// candidates, in the order, that a walk would: a leaf a cast meets has ancestors the cast meets too,
/// as each node's box holds its children's. Whatever may change the tree forgets the region.
/// </summary>
internal sealed class LeafRegion
{
    /// <summary>How much wider than the cast that fills it the region is, on every side.</summary>
    public const float Margin = 1f;

    /// <summary>Casts that sweep a box wider than this on any axis (a camera's, a long ray) walk the tree.</summary>
    public const float MaxCastSpan = 2.5f;

    private IDynamicTreeProxy?[] _leaves = new IDynamicTreeProxy?[32];
    private Vector128<float>[] _min = new Vector128<float>[32];
    private Vector128<float>[] _max = new Vector128<float>[32];
    private Vector128<float> _lo, _hi;
    // Starts empty (low above high), so the first cast walks.
    private Vector128<float> _walkLo = Vector128.Create(float.PositiveInfinity), _walkHi = Vector128.Create(float.NegativeInfinity);
    private bool _valid;
    private int _root;
    private int _proxies;

    public int Count { get; private set; }

    public IDynamicTreeProxy Leaf(int index) => _leaves[index]!;

    public Vector128<float> Min(int index) => _min[index];

    public Vector128<float> Max(int index) => _max[index];

    /// <summary>Drops the region, and the references it held, so a removed collider is not kept.</summary>
    public void Forget()
    {
        if (!_valid && Count == 0) return;
        Array.Clear(_leaves, 0, Count);
        Count = 0;
        _valid = false;
    }

    /// <summary>
    /// True when the region holds the box swept by a cast. The tree's root and number of leaves are
    /// checked as well, as a last guard against a change that did not forget the region.
    /// </summary>
    public bool Covers(DynamicTree tree, in Vector128<float> lo, in Vector128<float> hi) =>
        _valid && tree.Root == _root && tree.Proxies.Count == _proxies
        && ((Vector128.LessThan(lo, _lo) | Vector128.GreaterThan(hi, _hi)).ExtractMostSignificantBits() & 0b111) == 0;

    /// <summary>
    /// True when a cast's swept box lies within the margin of the last short cast that walked the
    /// tree instead: casts have settled in one place, and filling the region pays off.
    /// </summary>
    public bool NearLastWalk(in Vector128<float> lo, in Vector128<float> hi)
    {
        Vector128<float> margin = Vector128.Create(Margin, Margin, Margin, 0f);
        return ((Vector128.LessThan(lo, _walkLo - margin) | Vector128.GreaterThan(hi, _walkHi + margin)).ExtractMostSignificantBits() & 0b111) == 0;
    }

    /// <summary>Remembers the swept box of a short cast that walked the tree.</summary>
    public void NoteWalk(in Vector128<float> lo, in Vector128<float> hi)
    {
        _walkLo = lo;
        _walkHi = hi;
    }

    /// <summary>Keeps the leaves whose boxes touch the box from lo to hi widened by the margin, walking the tree as a cast does.</summary>
    public void Fill(DynamicTree tree, in Vector128<float> lo, in Vector128<float> hi, ref int[] stack)
    {
        Forget();
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return;
        Vector128<float> margin = Vector128.Create(Margin, Margin, Margin, 0f);
        _lo = lo - margin;
        _hi = hi + margin;
        ReadOnlySpan<DynamicTree.Node> nodes = tree.Nodes;
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            ref readonly DynamicTree.Node node = ref nodes[stack[--top]];
            TreeBox box = node.ExpandedBox;
            Vector128<float> apart = Vector128.GreaterThan(box.VectorMin, _hi) | Vector128.LessThan(box.VectorMax, _lo);
            if ((apart.ExtractMostSignificantBits() & 0b111) != 0) continue;
            if (node.IsLeaf)
            {
                Add(node.Proxy!, box.VectorMin, box.VectorMax);
                continue;
            }
            if (top + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
            // The order a cast's walk takes, so the leaves come out as it would meet them.
            stack[top++] = node.Left;
            stack[top++] = node.Right;
        }
        _root = root;
        _proxies = tree.Proxies.Count;
        _valid = true;
    }

    private void Add(IDynamicTreeProxy proxy, in Vector128<float> min, in Vector128<float> max)
    {
        if (Count == _leaves.Length)
        {
            Array.Resize(ref _leaves, Count * 2);
            Array.Resize(ref _min, Count * 2);
            Array.Resize(ref _max, Count * 2);
        }
        _leaves[Count] = proxy;
        _min[Count] = min;
        _max[Count] = max;
        Count++;
    }
}
