using Tarvo.Core.Diagnostics;

namespace Tarvo.Core.Content;

/// <summary>
/// The completion handlers of a background load, shared by resource requests and scene loads. The
/// load finishes once; each handler runs in its own guard, so one that throws is logged and the
/// others still run; a handler added after the finish runs at once.
/// </summary>
internal sealed class LoadCompletion<T>(T owner, Log log, string what) where T : class
{
    private Action<T>? _handlers;

    public bool IsDone { get; private set; }

    public void Add(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (IsDone) Run(handler);
        else _handlers += handler;
    }

    public void Remove(Action<T>? handler) => _handlers -= handler;

    /// <summary>Marks the load done and runs the handlers; false (and nothing runs) when it was already done.</summary>
    public bool Finish()
    {
        if (IsDone) return false;
        IsDone = true;
        Action<T>? handlers = _handlers;
        _handlers = null;
        if (handlers is null) return true;
        foreach (Delegate d in handlers.GetInvocationList()) Run((Action<T>)d);
        return true;
    }

    private void Run(Action<T> handler)
    {
        try { handler(owner); }
        catch (Exception e) { log.Error($"A completion handler of {what} failed: {e}"); }
    }
}
