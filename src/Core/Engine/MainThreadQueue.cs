using System.Collections.Concurrent;

namespace Tarvo.Core.Engine;

/// <summary>
/// Work that background threads hand back to the main thread. Drained once per frame, after the
/// frame callbacks; an action posted while draining waits for the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public int Pending => _queue.Count;

    internal void Drain(Action<Exception> onError)
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out Action? action); i++)
        {
            try { action(); }
            catch (Exception e) { onError(e); }
        }
    }
}
