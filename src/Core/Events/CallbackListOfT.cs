namespace Tarvo.Core.Events;

/// <summary>
/// A designer-editable list of callbacks with one argument (bool or float in the game), raised in
/// order: designer entries, then code listeners. Designer entries with a fixed argument ignore
/// the raised value; dynamic ones receive it.
/// </summary>
public class CallbackList<T> : CallbackListBase
{
    private Action<T>[] _listeners = [];
    private int _count;

    public override Type? ArgumentType => typeof(T);
    public override int ListenerCount => _count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (_count == _listeners.Length) Array.Resize(ref _listeners, Math.Max(4, _count * 2));
        _listeners[_count++] = listener;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(_listeners, listener, 0, _count);
        if (i < 0) return;
        var copy = new Action<T>[_listeners.Length];
        Array.Copy(_listeners, copy, i);
        Array.Copy(_listeners, i + 1, copy, i, _count - i - 1);
        _listeners = copy;
        _count--;
    }

    public override void RemoveAllListeners()
    {
        _listeners = [];
        _count = 0;
    }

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
        Action<T>[] listeners = _listeners;
        int n = _count;
        for (int i = 0; i < n; i++) listeners[i](value);
    }
}
