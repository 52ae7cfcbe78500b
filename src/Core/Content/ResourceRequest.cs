namespace Tarvo.Core.Content;

/// <summary>
/// A pending load from the resource store. It finishes on the main thread, during a frame after the
/// one that started it; <see cref="Completed"/> is raised there once.
/// </summary>
public sealed class ResourceRequest
{
    private readonly LoadCompletion<ResourceRequest> _completion;

    internal ResourceRequest(string address, Diagnostics.Log log)
    {
        Address = address;
        _completion = new LoadCompletion<ResourceRequest>(this, log, $"the load of '{address}'");
    }

    public string Address { get; }

    public bool IsDone => _completion.IsDone;

    /// <summary>The loaded template (a <see cref="Engine.SceneObject"/>), or null when nothing is at the address or the load failed.</summary>
    public object? Asset { get; private set; }

    /// <summary>Why the load failed (bad content, a refused path); null when it worked or nothing was there.</summary>
    public ContentException? Error { get; private set; }

    /// <summary>True when the request's token was cancelled before the read finished.</summary>
    public bool IsCanceled { get; private set; }

    /// <summary>
    /// Raised once on the main thread when the request finishes; a handler added after that runs at
    /// once. A handler that throws is logged and does not stop the others.
    /// </summary>
    public event Action<ResourceRequest> Completed
    {
        add => _completion.Add(value);
        remove => _completion.Remove(value);
    }

    /// <summary>The request's hold on its caller's token, given back when it finishes.</summary>
    internal CancellationTokenRegistration Registration { get; set; }

    internal void Finish(object? asset, ContentException? error, bool canceled)
    {
        if (IsDone) return;
        Asset = asset;
        Error = error;
        IsCanceled = canceled;
        Registration.Dispose();
        Registration = default;
        _completion.Finish();
    }
}
