namespace Tarvo.Core.Engine;

/// <summary>
/// Components that receive one per-step callback, in registration order. Removal during iteration
/// leaves a hole that is compacted afterwards; additions during iteration wait for the next pass.
/// </summary>
internal sealed class ComponentRunList
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private int _iterating;

    public int Count => _count - _holes;

    public void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_items[i], c))
            {
                _items[i] = null;
                _holes++;
                if (_iterating == 0) Compact();
                return;
            }
        }
    }

    /// <summary>Calls the given callback on each component registered when the pass began.</summary>
    public void Run(GameEngine engine, CallbackKind kind)
    {
        int n = _count;
        _iterating++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                Component? c = _items[i];
                if (c is null || !c.IsRunning || c.IsDestroyed) continue;
                if (!c.HasStarted) engine.StartNow(c);
                if (!c.IsRunning) continue;
                engine.Invoke(c, kind);
            }
        }
        finally
        {
            _iterating--;
        }
        if (_iterating == 0 && _holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            Component? c = _items[r];
            if (c is not null) _items[w++] = c;
        }
        for (int i = w; i < _count; i++) _items[i] = null;
        _count = w;
        _holes = 0;
    }
}
