using Tarvo.Core.Audio;
using Tarvo.Core.Content;
using Tarvo.Core.Debugging;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Input;
using Tarvo.Core.Physics;
using Tarvo.Core.Rendering;

namespace Tarvo.Core.Engine;

/// <summary>
/// One engine instance: its scenes, objects, clock, log, input, physics and the frame loop.
/// Hosts (the desktop window, the headless runner, tests) drive it with <see cref="Tick"/>.
/// Everything here runs on the thread that ticks it; background work posts to <see cref="MainThread"/>.
/// </summary>
public sealed partial class GameEngine
{
    [ThreadStatic] private static GameEngine? s_current;

    // The engine made or made current last on this thread, the fallback of Current outside any scope. Weak, so an
    // engine that is dropped (a finished test, a closed session) is not kept for the thread's life.
    [ThreadStatic] private static WeakReference<GameEngine>? s_lastMade;

    private readonly List<Scene> _scenes = [];
    private readonly ComponentLifecycle _life;
    private readonly SceneObjectShells _shells;
    private readonly List<Action> _frameStartHooks = [];
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;
    private readonly Action<Exception> _logCompletionError;
    private ContentRoot? _content;
    private Scene _activeScene = null!;

    public GameEngine()
    {
        _life = new ComponentLifecycle(new CallbackErrors(this));
        _shells = new SceneObjectShells(this);
        Time = new GameTime();
        Log = new Log();
        MainThread = new MainThreadQueue();
        Routines = new RoutineRunner(this);
        Input = new InputState();
        Debug = new DebugDraw();
        Gizmos = new Gizmos();
        Physics = new PhysicsWorld();
        PersistentScene = new Scene(this, "KeptAlive", -1);
        _logCompletionError = e => Log.Error("Main-thread completion failed: " + e, null, e);
        ActiveScene = CreateScene("Untitled");
        Remember(this);
    }

    // A test or tool that makes a second engine, or ticks one, means that engine from then on.
    private static void Remember(GameEngine engine)
    {
        if (s_lastMade is null) s_lastMade = new WeakReference<GameEngine>(engine);
        else if (!s_lastMade.TryGetTarget(out GameEngine? last) || !ReferenceEquals(last, engine)) s_lastMade.SetTarget(engine);
    }

    /// <summary>
    /// The engine whose frame (or other made-current scope) is running on this thread; outside any,
    /// the one most recently made or made current here, while it is alive. Static helpers that have no engine at hand
    /// draw and log through it.
    /// </summary>
    public static GameEngine? Current
    {
        get
        {
            if (s_current is not null) return s_current;
            return s_lastMade is not null && s_lastMade.TryGetTarget(out GameEngine? made) ? made : null;
        }
    }

    public GameTime Time { get; }
    public Log Log { get; }
    public MainThreadQueue MainThread { get; }
    public RoutineRunner Routines { get; }
    public InputState Input { get; }
    public DebugDraw Debug { get; }
    public Gizmos Gizmos { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>The transforms drawn between fixed-step poses (see <see cref="SceneTransform.Interpolate"/>).</summary>
    internal TransformInterpolation Interpolation { get; } = new();

    /// <summary>The display the host installs; headless runs and tests keep the null one.</summary>
    public IDisplay Display { get; set; } = new NullDisplay();

    /// <summary>The sound backend the host installs; silent unless a device is there.</summary>
    public IAudioBackend Audio { get; set; } = new SilentAudioBackend();

    /// <summary>What the renderer draws and the installed render pipeline settings.</summary>
    public RenderWorld Rendering { get; } = new();

    /// <summary>
    /// Whether presentation (the character's animated body, particles, camera shake) runs. It only reads the
    /// simulation, so a run ends the same with it off; headless tools turn it off to save the work.
    /// </summary>
    public bool PresentationEnabled { get; set; } = true;

    /// <summary>Holds objects kept alive across scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The scene new objects go to. Setting another scene raises <see cref="ActiveSceneChanged"/>.</summary>
    public Scene ActiveScene
    {
        get => _activeScene;
        set
        {
            if (ReferenceEquals(_activeScene, value)) return;
            _activeScene = value;
            NoteSceneChange();
        }
    }

    /// <summary>Every loaded scene except the persistent one, in load order.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    /// <summary>
    /// Raised on the main thread for every component callback that threw, after the error is logged
    /// and before the frame goes on. Crash reporting listens here; a listener that throws is logged and ignored.
    /// </summary>
    public event Action<CallbackFailure>? CallbackFailed;

    internal void RaiseCallbackFailed(in CallbackFailure failure) => CallbackFailed?.Invoke(failure);

    /// <summary>
    /// The engine belongs to the thread that made it. Debug builds fail loudly when it is driven
    /// from another (background work posts to <see cref="MainThread"/> instead); release builds skip the check.
    /// </summary>
    [System.Diagnostics.Conditional("DEBUG")]
    internal void CheckThread()
    {
        int id = Environment.CurrentManagedThreadId;
        if (id != _mainThreadId)
            throw new InvalidOperationException($"The engine was called from thread {id}; it belongs to thread {_mainThreadId}. Post the work to MainThread.");
    }

    /// <summary>The content folder: resource store, data assets and scene loading. Set it with <see cref="UseContent"/>.</summary>
    public ContentRoot Content => _content ?? throw new InvalidOperationException("No content folder is set; call UseContent first.");

    /// <summary>Points the engine at a content folder (the one holding build.json, scenes/, resources/ and assets/).</summary>
    public ContentRoot UseContent(string folder)
    {
        _content = new ContentRoot(this, folder);
        return _content;
    }

    /// <summary>Makes this engine <see cref="Current"/> on this thread until the scope is disposed.</summary>
    public CurrentScope MakeCurrent() => new(this);

    /// <summary>
    /// Adds work to the first step of each frame, after input is latched (the UI event system
    /// routes pointer events here).
    /// </summary>
    public void AddFrameStartHook(Action hook) => _frameStartHooks.Add(hook);

    // ------------------------------------------------------------------ the frame

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/> real time, in this order:
    /// 1. input state, then <see cref="ActiveSceneChanged"/> if the active scene changed, then UI pointer events for this frame;
    /// 2. fixed steps, as many as the accumulated scaled time allows (fixed callbacks, then the
    ///    physics step, then trigger entries), carrying the remainder; then the drawn pose of every
    ///    transform flagged for interpolation (<see cref="SceneTransform.Interpolate"/>);
    /// 3. frame callbacks;
    /// 4. routines, then main-thread completions of background work;
    /// 5. late callbacks;
    /// 6. end of frame: objects destroyed during the frame are removed.
    /// The host renders after this returns. Start runs before a component's first per-step callback.
    /// </summary>
    public void Tick(float deltaSeconds)
    {
        CheckThread();
        using CurrentScope scope = MakeCurrent();
        float unscaled = float.IsFinite(deltaSeconds) ? Math.Clamp(deltaSeconds, 0f, Time.MaximumDeltaTime) : 0f;
        Time.BeginFrame(unscaled);

        // 1. Input and UI pointer events.
        Input.BeginFrame(unscaled);
        AnnounceSceneChange();
        for (int i = 0; i < _frameStartHooks.Count; i++)
        {
            try { _frameStartHooks[i](); }
            catch (Exception e) { Log.Error("Frame start hook failed: " + e, null, e); }
        }

        // 2. Fixed steps.
        _life.RunPendingStarts();
        Time.InFixedStep = true;
        try
        {
            while (Time.TryBeginFixedStep())
            {
                Interpolation.BeginStep();
                _life.RunFixed();
                Physics.Step(Time.FixedDeltaTime);
                Physics.DispatchTriggerEntries();
                Interpolation.EndStep();
            }
        }
        finally
        {
            Time.InFixedStep = false;
        }
        // What moves in fixed steps gets the pose it is drawn at; frame and late work (a camera) may follow it.
        Interpolation.Present(Time.InterpolationFactor);

        // 3. Frame callbacks.
        _life.RunPendingStarts();
        _life.RunFrame();

        // 4. Routines and main-thread completions.
        Routines.StepAll();
        MainThread.Drain(_logCompletionError);

        // 5. Late callbacks.
        _life.RunPendingStarts();
        _life.RunLate();

        // 6. End of frame.
        _life.ProcessDestroyQueue();
    }

    /// <summary>Runs frames of a fixed length; the test host's loop.</summary>
    public void RunFrames(int frames, float deltaSeconds)
    {
        for (int i = 0; i < frames; i++) Tick(deltaSeconds);
    }

    // ------------------------------------------------------------------ scenes and objects

    /// <summary>Adds an empty loaded scene (not made active); content loading and tests build scenes this way.</summary>
    public Scene CreateScene(string name, int buildIndex = -1)
    {
        var scene = new Scene(this, name, buildIndex);
        _scenes.Add(scene);
        return scene;
    }

    /// <summary>
    /// Destroys every object of the scene at once (disabling and destruction callbacks run now) and
    /// forgets it. When it was the active scene, the last loaded one becomes active (a fresh empty one if none is left).
    /// </summary>
    public void UnloadScene(Scene scene)
    {
        if (ReferenceEquals(scene, PersistentScene)) throw new InvalidOperationException("The persistent scene cannot be unloaded.");
        CheckThread();
        using CurrentScope scope = MakeCurrent();
        // Forgotten first, so objects that destruction callbacks create land in a scene that stays loaded.
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene)) ActiveScene = _scenes.Count > 0 ? _scenes[^1] : CreateScene("Untitled");
        // Each root is destroyed in turn, as DestroyImmediate would, but taken out of the root list in
        // one pass at the end: a removal per root made unloading a scene of many roots quadratic.
        SceneObject[] roots = [.. scene.Roots];
        foreach (SceneObject root in roots)
        {
            // A callback may already have destroyed or moved it.
            if (!root.IsRoot || !ReferenceEquals(root.Scene, scene)) continue;
            MarkDestroyed(root);
            _life.FinalizeObject(root);
        }
        scene.Roots.RemoveAll(static r =>
        {
            if (!r.IsDestroyed) return false;
            r.IsRoot = false;
            return true;
        });
    }

    /// <summary>
    /// Creates an active, empty object: a root of the active scene, or a child of
    /// <paramref name="parent"/> (in the parent's scene) at identity local placement. It takes part in
    /// the frame from its first component on.
    /// </summary>
    public SceneObject CreateObject(string name, SceneTransform? parent = null) => CreateObject(name, parent, null, suspended: false);

    /// <summary>
    /// Creates an object. A suspended object gets no callbacks until <see cref="CommitSuspended"/>;
    /// content loading builds whole scenes this way so creation runs after every reference is set.
    /// </summary>
    public SceneObject CreateObject(string name, SceneTransform? parent, Scene? scene, bool suspended)
    {
        CheckThread();
        if (parent is not null && !ReferenceEquals(parent.Object.Engine, this)) throw new ArgumentException("The parent belongs to another engine.", nameof(parent));
        Scene target = parent?.Object.Scene ?? scene ?? ActiveScene;
        SceneObject obj = _shells.Take();
        obj.Init(target, name);
        obj.Suspended = suspended;
        if (parent is null)
        {
            target.Roots.Add(obj);
            obj.IsRoot = true;
        }
        else obj.Transform.AttachNew(parent);
        obj.SetActiveInHierarchy(parent is null || parent.Object.ActiveInHierarchy);
        return obj;
    }

    /// <summary>
    /// Spawns a copy of an object or template with its subtree as a child of <paramref name="parent"/>
    /// (or as a root of the active scene), keeping the copy's local placement. References inside the
    /// subtree point at the copy. An empty or destroyed original is refused.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, SceneTransform? parent = null) => ObjectCloner.Clone(this, original, parent);

    /// <summary>Moves a root object (and its children) to the persistent scene, so scene loads keep it.</summary>
    public void KeepAlive(SceneObject obj)
    {
        SceneObject root = obj.ParentTransform is null ? obj : obj.Transform.Root.Object;
        if (ReferenceEquals(root.Scene, PersistentScene)) return;
        root.Scene.Roots.Remove(root);
        PersistentScene.Roots.Add(root);
        root.SetSceneRecursive(PersistentScene);
    }

    /// <summary>
    /// Destroys an object (with its children) or a component at the end of the frame: from now on it
    /// is not live and gets no per-step callbacks; its disabling and destruction callbacks run when
    /// the frame ends. Null and already destroyed targets are ignored.
    /// </summary>
    public void Destroy(EngineObject? target)
    {
        if (target is null || target.IsDestroyed) return;
        CheckThread();
        switch (target)
        {
            case SceneObject obj: MarkDestroyed(obj); break;
            case Component c: c.IsDestroyed = true; break;
            default: throw new ArgumentException("Unknown engine object.", nameof(target));
        }
        _life.QueueDestroy(target);
    }

    /// <summary>Destroys at once, with the disabling and destruction callbacks, and takes the object out of its scene or the component off its object.</summary>
    public void DestroyImmediate(EngineObject target)
    {
        CheckThread();
        using CurrentScope scope = MakeCurrent();
        switch (target)
        {
            case SceneObject obj:
                MarkDestroyed(obj);
                _life.FinalizeObject(obj);
                obj.DetachFromParentOrScene();
                break;
            case Component c:
                c.IsDestroyed = true;
                _life.FinalizeComponent(c);
                c.Object.RemoveComponent(c);
                break;
        }
    }

    // ------------------------------------------------------------------ lifecycle

    /// <summary>Raises trigger entry, with <paramref name="other"/>, on every running component of the object (the physics calls it after each step).</summary>
    public void RaiseTriggerEntered(SceneObject target, Collider other)
    {
        if (target.IsDestroyed) return;
        // Live count: a callback may add or remove components.
        for (int i = 0; i < target.ComponentCount; i++)
        {
            Component c = target.ComponentAt(i);
            if (c.IsRunning && !c.IsDestroyed) _life.Invoke(c, CallbackKind.TriggerEntered, other);
        }
    }

    internal void Invoke(Component c, CallbackKind kind, Collider? other = null) => _life.Invoke(c, kind, other);

    internal void RefreshHierarchy(SceneObject obj)
    {
        if (obj.Suspended) { UpdateActiveInHierarchy(obj); return; }
        CheckThread();
        using CurrentScope scope = MakeCurrent();
        UpdateActiveInHierarchy(obj);
        RefreshSubtree(obj);
    }

    internal void RefreshComponent(Component c)
    {
        if (c.Object.Suspended || c.IsDestroyed) return;
        CheckThread();
        using CurrentScope scope = MakeCurrent();
        _life.Refresh(c);
    }

    // The walks down a subtree are loops with their own stack, since chains can be very long.
    private void RefreshSubtree(SceneObject obj)
    {
        var pending = new Stack<SceneObject>();
        pending.Push(obj);
        while (pending.Count > 0)
        {
            SceneObject o = pending.Pop();
            foreach (Component c in o.ComponentsSnapshot()) _life.Refresh(c);
            SceneTransform[] children = [.. o.ChildTransforms];
            for (int i = children.Length - 1; i >= 0; i--) pending.Push(children[i].Object);
        }
    }

    private static void UpdateActiveInHierarchy(SceneObject obj)
    {
        var pending = new Stack<SceneObject>();
        pending.Push(obj);
        while (pending.Count > 0)
        {
            SceneObject o = pending.Pop();
            SceneTransform? parent = o.ParentTransform;
            o.SetActiveInHierarchy(o.ActiveSelf && (parent is null || parent.Object.ActiveInHierarchy));
            foreach (SceneTransform child in o.ChildTransforms) pending.Push(child.Object);
        }
    }

    // Kept between destroys: a section's unload marks hundreds of objects and needs no new work list each time.
    private readonly Stack<SceneObject> _marking = new();

    private void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        for (int k = 0; k < obj.ComponentCount; k++) obj.ComponentAt(k).IsDestroyed = true;
        if (obj.ChildTransforms.Count == 0) return;
        Stack<SceneObject> pending = _marking;
        pending.Clear();
        pending.Push(obj);
        while (pending.Count > 0)
        {
            SceneObject o = pending.Pop();
            o.IsDestroyed = true;
            for (int k = 0; k < o.ComponentCount; k++) o.ComponentAt(k).IsDestroyed = true;
            IReadOnlyList<SceneTransform> children = o.ChildTransforms;
            for (int k = 0; k < children.Count; k++) pending.Push(children[k].Object);
        }
    }

    /// <summary>Restores the previous <see cref="Current"/> engine when disposed.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly GameEngine? _previous;

        internal CurrentScope(GameEngine engine)
        {
            _previous = s_current;
            s_current = engine;
            Remember(engine);
        }

        public void Dispose() => s_current = _previous;
    }
}
