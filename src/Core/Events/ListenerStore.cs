namespace Tarvo.Core.Events;

/// <summary>
/// The code-added listeners of a callback list. Removal copies the array, so a listener removed
/// while the list is being raised does not shift the pass that is running; raising reads one
/// snapshot and allocates nothing.
/// </summary>
internal struct ListenerStore<TDelegate> where TDelegate : Delegate
{
    private TDelegate[]? _items;
    private int _count;

    public readonly int Count => _count;

    /// <summary>The listeners as they are now; entries past <see cref="Count"/> are unused.</summary>
    public readonly ReadOnlySpan<TDelegate> Snapshot => _items is null ? default : _items.AsSpan(0, _count);

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _items ??= [];
        if (_count == _items.Length) Array.Resize(ref _items, Math.Max(4, _count * 2));
        _items[_count++] = listener;
    }

    public void Remove(TDelegate listener)
    {
        if (_items is null) return;
        int i = Array.IndexOf(_items, listener, 0, _count);
        if (i < 0) return;
        var copy = new TDelegate[_items.Length];
        Array.Copy(_items, copy, i);
        Array.Copy(_items, i + 1, copy, i, _count - i - 1);
        _items = copy;
        _count--;
    }

    public void Clear()
    {
        _items = null;
        _count = 0;
    }
}
