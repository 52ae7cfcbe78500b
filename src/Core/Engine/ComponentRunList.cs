namespace Tarvo.Core.Engine;

/// <summary>
/// Components that receive one per-step callback, in registration order. Each component remembers
/// its slot, so removal is a constant-time hole (a section unloading thousands of components must
/// not cost a scan each); holes are compacted once, at the start of the next pass. Additions during
/// a pass wait for the next one.
/// </summary>
/// <remarks>
/// At tens of thousands of components a pass is bound by reading each component from memory. The
/// engine makes scene objects ahead in blocks so that components added one after another lie next
/// to each other, and the processor's own prefetch follows such a stream; prefetch hints in the
/// loop were measured to cost more than they saved once the components lay packed.
/// </remarks>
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
        c.RunSlots[_slot] = _count + 1;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int i = c.RunSlots[_slot] - 1;
        if ((uint)i >= (uint)_count || !ReferenceEquals(_items[i], c)) return;
        _items[i] = null;
        c.RunSlots[_slot] = 0;
        _holes++;
    }

    /// <summary>
    /// Calls <typeparamref name="TCall"/>'s callback on each running component registered when the
    /// pass began, starting those that have not started. One guard covers the whole loop: a callback
    /// that throws is reported and the pass resumes with the next component.
    /// </summary>
    public void Run<TCall>(CallbackErrors errors) where TCall : struct, IStepCall
    {
        if (_iterating == 0 && _holes > 0) Compact();
        int n = _count;
        int i = 0;
        _iterating++;
        try
        {
            while (i < n)
            {
                Component? current = null;
                CallbackKind kind = TCall.Kind;
                try
                {
                    Component?[] items = _items;
                    for (; i < n; i++)
                    {
                        current = items[i];
                        if (current is null || current.IsDestroyed) continue;
                        ComponentState state = current.State;
                        if (state == ComponentState.AwaitingStart)
                        {
                            kind = CallbackKind.Start;
                            current.State = ComponentState.Running;
                            current.InvokeStart();
                            kind = TCall.Kind;
                            // Start may have disabled or destroyed it.
                            if (current.State != ComponentState.Running || current.IsDestroyed) continue;
                        }
                        else if (state != ComponentState.Running) continue;
                        TCall.Call(current);
                    }
                }
                catch (Exception e)
                {
                    errors.Report(current!, kind, e);
                    // A failed start still lets the component take its callback; any other failure moves on.
                    if (kind != CallbackKind.Start) i++;
                }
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
            c.RunSlots[_slot] = w + 1;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
