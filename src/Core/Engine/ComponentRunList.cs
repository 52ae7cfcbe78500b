namespace Tarvo.Core.Engine;

/// <summary>
/// Components that receive one per-step callback, in registration order. Each component remembers
/// its slot, so removal is a constant-time hole (a section unloading thousands of components must
/// not cost a scan each); holes are compacted once, at the start of the next pass. Additions during
/// a pass wait for the next one.
/// </summary>
internal sealed class ComponentRunList
{
    private readonly int _slot;
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private int _iterating;

    /// <param name="slot">Which of the component's run-list slots this list uses (0 to <see cref="Component.RunListCount"/> - 1).</param>
    public ComponentRunList(int slot)
    {
        _slot = slot;
    }

    public int Count => _count - _holes;

    public void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        c.RunSlots[_slot] = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int i = c.RunSlots[_slot];
        if ((uint)i >= (uint)_count || !ReferenceEquals(_items[i], c)) return;
        _items[i] = null;
        c.RunSlots[_slot] = -1;
        _holes++;
    }

    /// <summary>Calls the given callback on each component registered when the pass began.</summary>
    public void Run(GameEngine engine, CallbackKind kind)
    {
        if (_iterating == 0 && _holes > 0) Compact();
        int n = _count;
        _iterating++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                Component? c = _items[i];
                if (c is null || !c.IsRunning || c.IsDestroyed) continue;
                if (!c.HasStarted) engine.StartNow(c);
                // Start may have disabled or destroyed it.
                if (!c.IsRunning || c.IsDestroyed) continue;
                engine.Invoke(c, kind);
            }
        }
        finally
        {
            _iterating--;
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            Component? c = _items[r];
            if (c is null) continue;
            c.RunSlots[_slot] = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
