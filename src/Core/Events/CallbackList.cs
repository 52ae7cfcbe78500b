namespace Tarvo.Core.Events;

/// <summary>A designer-editable list of callbacks without an argument, raised in order: designer entries, then code listeners.</summary>
public class CallbackList : CallbackListBase
{
    private Action[] _listeners = [];
    private int _count;

    public override Type? ArgumentType => null;
    public override int ListenerCount => _count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (_count == _listeners.Length) Array.Resize(ref _listeners, Math.Max(4, _count * 2));
        _listeners[_count++] = listener;
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(_listeners, listener, 0, _count);
        if (i < 0) return;
        // Copy on write so a listener removed while raising does not shift the running pass.
        var copy = new Action[_listeners.Length];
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

    public void Invoke()
    {
        for (int i = 0; i < Persistent.Count; i++)
        {
            PersistentCallback p = Persistent[i];
            if (!IsTargetLive(p)) continue;
            if (p.Handler is Action a) a();
        }
        Action[] listeners = _listeners;
        int n = _count;
        for (int i = 0; i < n; i++) listeners[i]();
    }
}
