/*
 * Handlers run directly on the caller's stack, so one that throws ends the raise for those after
 * it.
 */
namespace Tarvo.Core.Events;

/// <summary>A designer-editable list of callbacks without an argument, raised in order: designer entries, then code listeners.</summary>
public class CallbackList : CallbackListBase
{
    /// <summary>
    /// Not readonly, since Add would then change a copy of this struct.
    /// </summary>
    private ListenerStore<Action> _listeners;

    public override Type? ArgumentType => null;
    public override int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public override void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        for (int i = 0; i < Persistent.Count; i++)
        {
            PersistentCallback p = Persistent[i];
            if (!IsTargetLive(p)) continue;
            if (p.Handler is Action a) a();
        }
        // The span is taken once, after the designer entries ran: listeners added during this loop
        // wait for the next raise, and removed ones still run.
        foreach (Action listener in _listeners.Snapshot) listener();
    }
}
