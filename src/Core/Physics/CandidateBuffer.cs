using Jitter2.Collision;
using Jitter2.DataStructures;

namespace Tarvo.Core.Physics;

/// <summary>
/// The tree proxies a walk found, reused by every query. Clearing drops only the references
/// written since the last clear, so a removed collider is not kept alive and a small query does not
/// pay for the largest one.
/// </summary>
internal sealed class CandidateBuffer
{
    private IDynamicTreeProxy?[] _items = new IDynamicTreeProxy?[64];

    public int Count { get; private set; }

    public IDynamicTreeProxy? this[int index] => _items[index];

    public void Add(IDynamicTreeProxy proxy)
    {
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        _items[Count++] = proxy;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    /// <summary>Jitter2's tree queries write straight into the buffer through this.</summary>
    public readonly struct Sink(CandidateBuffer buffer) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => buffer.Add(item);
    }
}
