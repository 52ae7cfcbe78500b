namespace Tarvo.Core.Events;

/// <summary>
/// A designer-editable list of callbacks with one argument (bool or float in the game), raised in
/// order: designer entries, then code listeners. Designer entries with a fixed argument ignore
/// the raised value; dynamic ones receive it.
/// </summary>
public class CallbackList<T> : CallbackListBase
{
    private ListenerStore<Action<T>> _listeners;

    public override Type? ArgumentType => typeof(T);
    public override int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public override void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        for (int i = 0; i < Persistent.Count; i++)
        {
            PersistentCallback p = Persistent[i];
            if (!IsTargetLive(p)) continue;
            switch (p.Handler)
            {
                case Action<T> dynamicCall: dynamicCall(value); break;
                case Action fixedCall: fixedCall(); break;
            }
        }
        foreach (Action<T> listener in _listeners.Snapshot) listener(value);
    }
}
