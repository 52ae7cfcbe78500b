using Jitter2.Collision;

namespace Tarvo.Core.Physics;

/// <summary>
/// What a sweep of the tree does with each leaf the moving box meets, tested there and then instead of
/// gathered first. It answers how far the cast still needs to look: a cast whose result buffer is full
/// of nearer hits need not enter anything beyond the farthest of them.
/// </summary>
internal interface ISweptLeafVisitor
{
    /// <summary>Tests one leaf; returns the distance beyond which no leaf can matter any more.</summary>
    float Visit(IDynamicTreeProxy proxy);
}
