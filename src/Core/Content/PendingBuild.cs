using Tarvo.Core.Content.Serialization;

namespace Tarvo.Core.Content;

/// <summary>A template read back from the worker, built a slice at a time on the main thread until its load falls due.</summary>
internal sealed class PendingBuild(string relative, SceneReader? prepared, List<string>? prefetched, ContentException? error, double due, int dueFrame, int askedFrame)
{
    public string Relative { get; } = relative;
    public SceneReader? Prepared { get; } = prepared;
    public List<string>? Prefetched { get; } = prefetched;
    public ContentException? Error { get; set; } = error;
    public double Due { get; } = due;
    public int DueFrame { get; } = dueFrame;
    public int AskedFrame { get; } = askedFrame;
    /// <summary>All of its objects are made and read.</summary>
    public bool Built { get; set; }
}
