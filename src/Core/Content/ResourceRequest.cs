namespace Tarvo.Core.Content;

/// <summary>
/// A pending load from the resource store. It finishes on the main thread, during a frame after the
/// one that started it; <see cref="Completed"/> is raised there once.
/// </summary>
public sealed class ResourceRequest
{
    private Action<ResourceRequest>? _completed;

    internal ResourceRequest(string address) { Address = address; }

    public string Address { get; }

    public bool IsDone { get; private set; }

    /// <summary>The loaded template (a <see cref="Engine.SceneObject"/>), or null when nothing is at the address or the load failed.</summary>
    public object? Asset { get; private set; }

    /// <summary>Why the load failed (bad content, a refused path); null when it worked or nothing was there.</summary>
    public ContentException? Error { get; private set; }

    /// <summary>True when the request's token was cancelled before the read finished.</summary>
    public bool IsCanceled { get; private set; }

    /// <summary>Raised once on the main thread when the request finishes; a handler added after that runs at once.</summary>
    public event Action<ResourceRequest> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Finish(object? asset, ContentException? error, bool canceled)
    {
        if (IsDone) return;
        Asset = asset;
        Error = error;
        IsCanceled = canceled;
        IsDone = true;
        Action<ResourceRequest>? handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
