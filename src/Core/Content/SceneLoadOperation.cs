using Microsoft.Win32.SafeHandles;
using System.Text.Json;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Content;

/// <summary>
/// A scene load in progress. The file is read and parsed in the background while
/// <see cref="Progress"/> rises to 0.9; it stays there until <see cref="AllowSceneActivation"/> is
/// true, then the scene is built and switched to on the main thread and progress becomes 1.
/// </summary>
public sealed class SceneLoadOperation
{
    private readonly SceneManager _manager;
    private readonly Action _poll;
    private float _readProgress;
    private JsonDocument? _document;
    private ContentException? _error;
    private List<string>? _prefetched;
    private readonly LoadCompletion<SceneLoadOperation> _completion;

    internal SceneLoadOperation(SceneManager manager, int buildIndex, string path, LoadSceneMode mode)
    {
        _manager = manager;
        _completion = new LoadCompletion<SceneLoadOperation>(this, manager.Engine.Log, $"the load of {path}");
        BuildIndex = buildIndex;
        ScenePath = path;
        Mode = mode;
        _poll = Poll;
    }

    public int BuildIndex { get; }
    public string ScenePath { get; }
    public LoadSceneMode Mode { get; }

    /// <summary>0 to 0.9 while reading; held at 0.9 while activation is held back; 1 once the scene is active.</summary>
    public float Progress { get; private set; }

    /// <summary>When false, the loaded scene waits at 0.9 instead of replacing the current ones.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone => _completion.IsDone;

    /// <summary>The new scene once active; null before, or when the load failed.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Why the load failed; the loaded scenes are then left as they were.</summary>
    public ContentException? Error { get; private set; }

    /// <summary>True when the load was abandoned with <see cref="Cancel"/> before its scene came in.</summary>
    public bool IsCanceled { get; private set; }

    // Set on the main thread once the switch has begun: the old scenes going away (a loading screen
    // among them) must not cancel the load that replaces them.
    private bool _activating;

    /// <summary>
    /// Abandons the load (main thread): the loaded scenes stay, the parsed file is let go and the load
    /// stops waiting for activation; it finishes now with no scene and no error. Does nothing once the
    /// load is done or its scene is being switched in.
    /// </summary>
    public void Cancel()
    {
        if (IsDone || _activating) return;
        IsCanceled = true;
        // A read still on the worker is let go when it posts back (see Poll).
        if (Volatile.Read(ref _readProgress) >= 0.9f) ReleaseRead();
        Finish(null, null);
    }

    private void ReleaseRead()
    {
        _document?.Dispose();
        _document = null;
        _manager.Assets.DropPrefetched(_prefetched);
        _prefetched = null;
    }

    /// <summary>
    /// Raised once on the main thread when the load ends; a handler added after that runs at once.
    /// A handler that throws is logged and does not stop the others or change the load's outcome.
    /// </summary>
    public event Action<SceneLoadOperation> Completed
    {
        add => _completion.Add(value);
        remove => _completion.Remove(value);
    }

    internal void Start(string fullPath, TimeSpan latency, MainThreadQueue mainThread, AssetStore assets)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                if (latency > TimeSpan.Zero) await Task.Delay(latency).ConfigureAwait(false);
                byte[] bytes = ReadWithProgress(fullPath);
                _document = SceneFile.Parse(bytes, ScenePath);
                _prefetched = assets.Prefetch(_document.RootElement);
            }
            catch (ContentException e) { _error = e; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _error = new ContentException(ScenePath, null, null, e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : "cannot be read: " + e.Message);
            }
            // Anything else still ends the load: an operation that never finishes would hold its loading screen forever.
            catch (Exception e) { _error = new ContentException(ScenePath, null, null, "could not be loaded: " + e); }
            Volatile.Write(ref _readProgress, 0.9f);
            mainThread.Post(_poll);
        });
    }

    private byte[] ReadWithProgress(string fullPath)
    {
        using SafeFileHandle handle = ContentFile.Open(fullPath, ScenePath, out long length);
        var bytes = new byte[length];
        int read = 0;
        while (read < length)
        {
            int n = RandomAccess.Read(handle, bytes.AsSpan(read, (int)Math.Min(65536, length - read)), read);
            if (n == 0) break;
            read += n;
            // Reading is most of the wait; parsing and the switch take the rest.
            Volatile.Write(ref _readProgress, 0.8f * read / length);
        }
        return read == length ? bytes : bytes[..read];
    }

    /// <summary>Main thread, once per frame from the end of the read until activation.</summary>
    private void Poll()
    {
        if (IsDone)
        {
            // Cancelled while the worker read: nothing waits any more, and nothing is posted again.
            ReleaseRead();
            return;
        }
        Progress = Volatile.Read(ref _readProgress);
        if (_error is not null) { Finish(null, _error); return; }
        if (!AllowSceneActivation)
        {
            _manager.Engine.MainThread.Post(_poll);
            return;
        }
        JsonDocument doc = _document!;
        _document = null;
        _activating = true;
        Scene? scene = null;
        ContentException? error = null;
        using (doc)
        {
            try { scene = _manager.Activate(this, doc.RootElement); }
            catch (ContentException e) { error = e; }
            catch (Exception e) { error = new ContentException(ScenePath, null, null, "could not be built: " + e); }
        }
        // Outside the guard: the finish (and the handlers it runs) happens once, whatever they do.
        if (scene is not null) Progress = 1f;
        Finish(scene, error);
    }

    /// <summary>Progress from the worker while it reads, for frames before the read ends.</summary>
    internal void RefreshProgress()
    {
        if (!IsDone && Progress < 0.9f) Progress = Volatile.Read(ref _readProgress);
    }

    private void Finish(Scene? scene, ContentException? error)
    {
        if (IsDone) return;
        Scene = scene;
        Error = error;
        _manager.Assets.DropPrefetched(_prefetched);
        _prefetched = null;
        if (error is not null) _manager.Engine.Log.Error(error.Message);
        _manager.Finished(this);
        _completion.Finish();
    }
}
