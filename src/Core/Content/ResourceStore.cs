using System.Text.Json;
using Tarvo.Core.Content.Serialization;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Content;

/// <summary>
/// Object templates by address (content/resources/&lt;address&gt;.json). Files are read and parsed on a
/// worker thread; the template is built and the request finished on the main thread (with
/// <see cref="BuildSliceSize"/>, built a slice a frame while the load waits to fall due). A template is
/// built once per address and shared by every later load; it never runs (no callbacks) and sits in
/// no loaded scene. Spawn copies with <see cref="GameEngine.Instantiate"/>.
/// </summary>
public sealed class ResourceStore
{
    private readonly ContentRoot _content;
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    // Every object of each template's build, so an evicted template is thrown away whole.
    private readonly Dictionary<string, IReadOnlyList<SceneObject>> _templateObjects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ResourceRequest>> _reading = new(StringComparer.Ordinal);
    private readonly Scene _templateScene;
    // The frames at which reads still on a worker are due.
    private readonly List<int> _dueFrames = new();
    private int _backgroundWork;
    // Reads back from the worker, waiting to fall due; their templates are built a slice a frame meanwhile.
    private readonly List<PendingBuild> _builds = new();
    private readonly Action _pumpStep;
    private bool _pumpPosted;
    private int _budgetFrame = int.MinValue, _budgetLeft, _sliceFrame = int.MinValue;

    internal ResourceStore(ContentRoot content)
    {
        _content = content;
        _templateScene = new Scene(content.Engine, "Templates", -1) { IsLoaded = false };
        _pumpStep = PumpStep;
    }

    public int TemplateCount => _templates.Count;

    /// <summary>Templates built since the store was made (a rebuilt one counts again); for the frame statistics.</summary>
    public int TemplatesBuilt { get; private set; }

    /// <summary>True while the template at the address is built and held.</summary>
    public bool HasTemplate(string address) => HasBuilt(RelativeOf(address));

    /// <summary>
    /// Reads and delays still running off the main thread. Once it is 0, every load started so far
    /// finishes in the next frame (or, with <see cref="LockstepFrames"/>, in its due frame); a load
    /// never finishes in the frame that asked for it, however fast the read.
    /// </summary>
    public int BackgroundWork => Volatile.Read(ref _backgroundWork);

    /// <summary>
    /// For a host that runs frames in lockstep with the store: when above 0, a template read on a
    /// worker finishes exactly this many frames after the frame that asked for it (later only under a
    /// fault latency), so the read overlaps the frames in between instead of holding up the next one.
    /// The host waits before each frame while <see cref="HasReadDue"/> says a read due in it is still
    /// running. At 0 (the default) a read finishes in the first frame after it is back.
    /// </summary>
    public int LockstepFrames
    {
        get => _lockstepFrames;
        set => _lockstepFrames = Math.Max(0, value);
    }

    private int _lockstepFrames;

    /// <summary>A read on a worker is due to finish in frame <paramref name="frame"/> or before and is not back yet.</summary>
    public bool HasReadDue(int frame)
    {
        if (Volatile.Read(ref _backgroundWork) == 0) return false;
        lock (_dueFrames)
        {
            for (int i = 0; i < _dueFrames.Count; i++)
                if (_dueFrames[i] <= frame) return true;
        }
        return false;
    }

    /// <summary>
    /// Starts loading the template at <paramref name="address"/> and returns at once. The request
    /// finishes on the main thread in a later frame, with the template, or with no asset when
    /// nothing is there. A refused address (one that leaves the content folder) or bad content
    /// finishes with no asset and an error, which is also logged. A built template is handed out
    /// again without touching the file, and loads of one address that overlap share one read and
    /// parse. Cancelling the token finishes this request as cancelled; a read shared with other
    /// requests goes on for them.
    /// </summary>
    public ResourceRequest LoadAsync(string address, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        var request = new ResourceRequest(address, _content.Engine.Log);
        GameEngine engine = _content.Engine;
        string relative = RelativeOf(address);
        // A built template is handed out without looking at the file, so its path need not be resolved again.
        string full = "";
        if (!HasBuilt(relative))
        {
            try
            {
                // The address itself must be a plain relative path; the full path must also stay in the content folder.
                ContentPaths.Resolve(Path.Combine(_content.Folder, "resources"), address + ".json");
                full = _content.Resolve(relative);
            }
            catch (ContentException e)
            {
                var refused = new ContentException($"Resource address '{address}' refused: {e.Message}");
                engine.MainThread.Post(() => Fail(request, refused));
                return request;
            }
        }

        // The registration ends with the request: a caller's long-lived token must not collect one per load.
        if (cancellationToken.CanBeCanceled)
            request.Registration = cancellationToken.Register(() => engine.MainThread.Post(() => request.Finish(null, null, true)));

        ResourceFaults? faults = _content.Faults;
        double due = engine.Time.UnscaledTime + (faults?.NextLatency() ?? TimeSpan.Zero).TotalSeconds;
        if (faults is not null && faults.NextMissing())
        {
            engine.MainThread.Post(() => FinishAt(due, () => request.Finish(null, null, false)));
            return request;
        }

        if (_templates.TryGetValue(relative, out SceneObject? built) && !built.IsDestroyed)
        {
            // Already built: the request still finishes in a later frame, like any other load. Should the
            // template be evicted in between, the file is read again.
            engine.MainThread.Post(() => FinishAt(due, () =>
            {
                if (!built.IsDestroyed) request.Finish(built, null, false);
                else ReadAgain(address, relative, request, due);
            }));
            return request;
        }
        Read(relative, full, request, due);
        return request;
    }

    /// <summary>
    /// Throws away the built template at the address, if there is one; copies spawned from it stay. A
    /// later load reads the file again. The streaming keeps only the templates near the player this way.
    /// </summary>
    /// <summary>
    /// Reads the template file at the address as a load would (size, links, text, the first pass over
    /// its objects) without building it: the error a load would meet, or null. For an edited file.
    /// </summary>
    public ContentException? Check(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        string relative = "resources/" + address + ".json";
        try
        {
            byte[] bytes = ContentFile.Read(_content.Resolve(relative), relative);
            SceneReader.Prepare(_content.Engine, bytes, relative, _content.Assets.Load, singleRoot: true).Release();
            return null;
        }
        catch (ContentException e) { return e; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new ContentException(relative, null, null, "cannot be read: " + e.Message); }
    }

    public bool Evict(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        string relative = "resources/" + address + ".json";
        if (!_templates.Remove(relative, out SceneObject? template)) return false;
        if (_templateObjects.Remove(relative, out IReadOnlyList<SceneObject>? objects) && !template.IsDestroyed)
            _content.Engine.DiscardSuspended(objects);
        return true;
    }

    // The store path of each address asked for, so a load of a known address builds no new string.
    private readonly Dictionary<string, string> _relatives = new(StringComparer.Ordinal);

    private string RelativeOf(string address)
    {
        if (_relatives.TryGetValue(address, out string? relative)) return relative;
        relative = "resources/" + address + ".json";
        // A content set names a bounded number of addresses; past that, names are made each time rather than kept.
        if (_relatives.Count < 4096) _relatives[address] = relative;
        return relative;
    }

    private bool HasBuilt(string relative) => _templates.TryGetValue(relative, out SceneObject? t) && !t.IsDestroyed;

    // A template evicted while a load waited for it: the file is read as for a first load.
    private void ReadAgain(string address, string relative, ResourceRequest request, double due)
    {
        string full;
        try
        {
            ContentPaths.Resolve(Path.Combine(_content.Folder, "resources"), address + ".json");
            full = _content.Resolve(relative);
        }
        catch (ContentException e)
        {
            Fail(request, new ContentException($"Resource address '{address}' refused: {e.Message}"));
            return;
        }
        Read(relative, full, request, due);
    }

    private void Read(string relative, string full, ResourceRequest request, double due)
    {
        GameEngine engine = _content.Engine;
        if (_reading.TryGetValue(relative, out List<ResourceRequest>? waiting))
        {
            waiting.Add(request);
            return;
        }
        _reading[relative] = [request];

        TimeSpan latency = _content.SimulatedLatency;
        // A read asked for in a frame never finishes in that same frame, however fast the worker is.
        int askedFrame = engine.Time.FrameCount;
        int dueFrame = askedFrame + Math.Max(1, _lockstepFrames);
        lock (_dueFrames) _dueFrames.Add(dueFrame);
        Interlocked.Increment(ref _backgroundWork);
        // A thread of its own rather than the shared pool's: a process whose pool is busy with blocking
        // work (a test host, a tool) must not leave a section unread for seconds.
        _ = Task.Factory.StartNew(() =>
        {
            SceneReader? prepared = null;
            List<string>? prefetched = null;
            ContentException? error = null;
            try
            {
                // Slept on this thread: an await would carry the rest of the read over to the shared pool.
                if (latency > TimeSpan.Zero) Thread.Sleep(latency);
                if (File.Exists(full) || Directory.Exists(full))
                {
                    byte[] bytes = ContentFile.Read(full, relative);
                    prefetched = _content.Assets.Prefetch(bytes);
                    // The first pass over the file (ids, parents, placement, component types) runs
                    // here; only making the objects and reading their fields is left to the frame.
                    prepared = SceneReader.Prepare(engine, bytes, relative, _content.Assets.Load, singleRoot: true);
                }
            }
            catch (ContentException e) { error = e; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = new ContentException(relative, null, null, "cannot be read: " + e.Message); }
            // Anything else still finishes the request: a load that never completes would hang its caller.
            catch (Exception e) { error = new ContentException(relative, null, null, "could not be loaded: " + e); }
            engine.MainThread.Post(() => Arrived(new PendingBuild(relative, prepared, prefetched, error, due, dueFrame, askedFrame)));
            lock (_dueFrames) _dueFrames.Remove(dueFrame);
            Interlocked.Decrement(ref _backgroundWork);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    // A fault's delay runs on the game's clock, so a run at full speed meets the same slow store as one in real time.
    private void FinishAt(double due, Action completion) => FinishAt(due, 0, completion);

    private void FinishAt(double due, int dueFrame, Action completion)
    {
        GameEngine engine = _content.Engine;
        if (engine.Time.UnscaledTime >= due && engine.Time.FrameCount >= dueFrame) completion();
        else engine.MainThread.Post(new DueCompletion(engine, due, dueFrame, completion).Step);
    }

    // A completion waiting for its frame or its time goes back on the queue each frame as the same
    // delegate: a load in flight allocates nothing in the frames it waits through.
    private sealed class DueCompletion
    {
        private readonly GameEngine _engine;
        private readonly double _due;
        private readonly int _dueFrame;
        private readonly Action _completion;

        public DueCompletion(GameEngine engine, double due, int dueFrame, Action completion)
        {
            _engine = engine;
            _due = due;
            _dueFrame = dueFrame;
            _completion = completion;
            Step = Run;
        }

        public Action Step { get; }

        private void Run()
        {
            if (_engine.Time.UnscaledTime >= _due && _engine.Time.FrameCount >= _dueFrame) _completion();
            else _engine.MainThread.Post(Step);
        }
    }

    // A read back from the worker waits here until it is due, its template built a slice a frame
    // meanwhile; what is left when it falls due is built at once, so it never finishes later than before.
    private void Arrived(PendingBuild build)
    {
        _builds.Add(build);
        Pump();
    }

    private void Pump()
    {
        GameEngine engine = _content.Engine;
        int frame = engine.Time.FrameCount;
        if (frame != _budgetFrame)
        {
            _budgetFrame = frame;
            _budgetLeft = _buildSliceSize;
        }
        for (int i = 0; i < _builds.Count; i++)
        {
            PendingBuild build = _builds[i];
            bool due = engine.Time.UnscaledTime >= build.Due && frame >= build.DueFrame;
            // The frame that asked for the read has done its streaming work already (an unload, the request).
            if (!due && (_budgetLeft <= 0 || frame <= build.AskedFrame)) continue;
            if (build.Error is null && build.Prepared is not null && !build.Built)
            {
                int used = 0;
                try { build.Built = BuildSome(build, due ? int.MaxValue : _budgetLeft, out used); }
                catch (ContentException e) { build.Error = e; }
                _budgetLeft -= used;
                if (!due && used > 0 && _sliceFrame != frame)
                {
                    _sliceFrame = frame;
                    SliceFrames++;
                }
            }
            if (!due) continue;
            _builds.RemoveAt(i--);
            Complete(build);
        }
        if (_builds.Count > 0 && !_pumpPosted)
        {
            _pumpPosted = true;
            engine.MainThread.Post(_pumpStep);
        }
    }

    private void PumpStep()
    {
        _pumpPosted = false;
        Pump();
    }

    /// <summary>
    /// Objects of a template read back from the worker that are made (or whose fields are read) in one
    /// frame while the read waits to fall due (each object counts twice: made, then read); 0 builds the
    /// template whole in the frame it is due. A lockstep host, whose reads fall due a set number of
    /// frames after they were asked for, spreads a build over those frames this way.
    /// </summary>
    public int BuildSliceSize
    {
        get => _buildSliceSize;
        set => _buildSliceSize = Math.Max(0, value);
    }

    private int _buildSliceSize;

    /// <summary>Frames in which a slice of a template was built ahead of its load's due frame; for the frame statistics.</summary>
    public int SliceFrames { get; private set; }

    private void Complete(PendingBuild build)
    {
        string relative = build.Relative;
        _reading.Remove(relative, out List<ResourceRequest>? requests);
        SceneObject? template = null;
        ContentException? error = build.Error;
        // What the read brought along is for this build only: a failed load must not leave bytes
        // behind that a later load would take over the file on disk.
        try
        {
            if (error is null && build.Prepared is not null)
            {
                if (!build.Built) build.Built = BuildSome(build, int.MaxValue, out _);
                template = Install(relative, build.Prepared);
            }
        }
        catch (ContentException e) { error = e; }
        finally
        {
            if (error is not null) build.Prepared?.Release();
            _content.Assets.DropPrefetched(build.Prefetched);
        }
        if (error is not null) _content.Engine.Log.Error(error.Message);
        foreach (ResourceRequest request in requests!) request.Finish(template, error, false);
    }

    // The reader prepared on the worker makes the objects from the file's bytes as it reads them.
    private bool BuildSome(PendingBuild build, int steps, out int used)
    {
        used = 0;
        SceneReader prepared = build.Prepared!;
        // A template built meanwhile by another read of the address is the one handed out.
        if (_templates.TryGetValue(build.Relative, out SceneObject? existing) && !existing.IsDestroyed) return true;
        try { return prepared.BuildSome(_templateScene, null, steps, out used); }
        catch (ContentException) { throw; }
        catch (Exception e) { throw new ContentException(build.Relative, null, null, "could not be built: " + e); }
    }

    private SceneObject Install(string relative, SceneReader prepared)
    {
        if (_templates.TryGetValue(relative, out SceneObject? template) && !template.IsDestroyed)
        {
            prepared.Release();
            return template;
        }
        IReadOnlyList<SceneObject> built = prepared.Built;
        template = built[0];
        _templateObjects[relative] = built;
        _templates[relative] = template;
        TemplatesBuilt++;
        return template;
    }

    private void Fail(ResourceRequest request, ContentException error)
    {
        _content.Engine.Log.Error(error.Message);
        request.Finish(null, error, false);
    }
}
