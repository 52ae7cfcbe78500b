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
public sealed class GameEngine
{
    [ThreadStatic] private static GameEngine? s_current;

    private readonly List<Scene> _scenes = [];
    private readonly ComponentRunList _frame = new(0);
    private readonly ComponentRunList _fixed = new(1);
    private readonly ComponentRunList _late = new(2);
    private readonly List<Component> _pendingStart = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<Action> _frameStartHooks = [];
    private readonly Action<Exception> _logCompletionError;
    private ContentRoot? _content;

    public GameEngine()
    {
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
        s_current ??= this;
    }

    /// <summary>
    /// The engine whose frame is running on this thread (or, outside a frame, the one most recently
    /// made current here). Static helpers that have no engine at hand draw and log through it.
    /// </summary>
    public static GameEngine? Current => s_current;

    public GameTime Time { get; }
    public Log Log { get; }
    public MainThreadQueue MainThread { get; }
    public RoutineRunner Routines { get; }
    public InputState Input { get; }
    public DebugDraw Debug { get; }
    public Gizmos Gizmos { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>The display the host installs; headless runs and tests keep the null one.</summary>
    public IDisplay Display { get; set; } = new NullDisplay();

    /// <summary>The sound backend the host installs; silent unless a device is there.</summary>
    public IAudioBackend Audio { get; set; } = new SilentAudioBackend();

    /// <summary>What the renderer draws and the installed render pipeline settings.</summary>
    public RenderWorld Rendering { get; } = new();

    /// <summary>Holds objects kept alive across scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The scene new objects go to.</summary>
    public Scene ActiveScene { get; set; }

    /// <summary>Every loaded scene except the persistent one, in load order.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    public int FrameComponentCount => _frame.Count;

    /// <summary>The content folder: resource store, data assets and scene loading. Set it with <see cref="UseContent"/>.</summary>
    public ContentRoot Content => _content ?? throw new InvalidOperationException("No content folder is set; call UseContent first.");

    public bool HasContent => _content is not null;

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
    /// 1. input state and UI pointer events for this frame;
    /// 2. fixed steps, as many as the accumulated scaled time allows (fixed callbacks, then the
    ///    physics step, then trigger entries), carrying the remainder;
    /// 3. frame callbacks;
    /// 4. routines, then main-thread completions of background work;
    /// 5. late callbacks;
    /// 6. end of frame: objects destroyed during the frame are removed.
    /// The host renders after this returns. Start runs before a component's first per-step callback.
    /// </summary>
    public void Tick(float deltaSeconds)
    {
        using CurrentScope scope = MakeCurrent();
        float unscaled = float.IsFinite(deltaSeconds) ? Math.Clamp(deltaSeconds, 0f, Time.MaximumDeltaTime) : 0f;
        float scaled = unscaled * Time.TimeScale;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        Time.UnscaledTime += unscaled;
        Time.FrameDeltaTime = scaled;
        Time.FrameTime += scaled;

        // 1. Input and UI pointer events.
        Input.BeginFrame(unscaled);
        for (int i = 0; i < _frameStartHooks.Count; i++)
        {
            try { _frameStartHooks[i](); }
            catch (Exception e) { Log.Error("Frame start hook failed: " + e, null, e); }
        }

        // 2. Fixed steps.
        RunPendingStarts();
        float step = Time.FixedDeltaTime;
        float accumulator = Time.FixedAccumulator + scaled;
        Time.InFixedStep = true;
        try
        {
            // A tolerance of a millionth of a step keeps 0.04 s from counting as one 0.02 s step.
            while (accumulator + step * 1e-5f >= step)
            {
                accumulator = MathF.Max(0f, accumulator - step);
                Time.FixedTime += step;
                _fixed.Run(this, CallbackKind.FixedStep);
                Physics.Step(step);
                Physics.DispatchTriggerEntries();
            }
        }
        finally
        {
            Time.InFixedStep = false;
            Time.FixedAccumulator = accumulator;
        }

        // 3. Frame callbacks.
        RunPendingStarts();
        _frame.Run(this, CallbackKind.Frame);

        // 4. Routines and main-thread completions.
        Routines.StepAll();
        MainThread.Drain(_logCompletionError);

        // 5. Late callbacks.
        RunPendingStarts();
        _late.Run(this, CallbackKind.LateStep);

        // 6. End of frame.
        ProcessDestroyQueue();
    }

    /// <summary>Runs frames of a fixed length; the test host's loop.</summary>
    public void RunFrames(int frames, float deltaSeconds)
    {
        for (int i = 0; i < frames; i++) Tick(deltaSeconds);
    }

    // ------------------------------------------------------------------ scenes and objects

    public Scene CreateScene(string name, int buildIndex = -1)
    {
        var scene = new Scene(this, name, buildIndex);
        _scenes.Add(scene);
        return scene;
    }

    /// <summary>Destroys every object of the scene at once and forgets it.</summary>
    public void UnloadScene(Scene scene)
    {
        if (ReferenceEquals(scene, PersistentScene)) throw new InvalidOperationException("The persistent scene cannot be unloaded.");
        using CurrentScope scope = MakeCurrent();
        // Forgotten first, so objects that destruction callbacks create land in a scene that stays loaded.
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene)) ActiveScene = _scenes.Count > 0 ? _scenes[^1] : CreateScene("Untitled");
        foreach (SceneObject root in scene.Roots.ToArray()) DestroyImmediate(root);
    }

    /// <summary>Creates an object in the active scene (or under a parent, keeping the given local placement at identity).</summary>
    public SceneObject CreateObject(string name, SceneTransform? parent = null) => CreateObject(name, parent, null, suspended: false);

    /// <summary>
    /// Creates an object. A suspended object gets no callbacks until <see cref="CommitSuspended"/>;
    /// content loading builds whole scenes this way so creation runs after every reference is set.
    /// </summary>
    public SceneObject CreateObject(string name, SceneTransform? parent, Scene? scene, bool suspended)
    {
        if (parent is not null && !ReferenceEquals(parent.Object.Engine, this)) throw new ArgumentException("The parent belongs to another engine.", nameof(parent));
        Scene target = parent?.Object.Scene ?? scene ?? ActiveScene;
        var obj = new SceneObject(this, target, name) { Suspended = suspended };
        if (parent is null) target.Roots.Add(obj);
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

    /// <summary>Adds a component to a suspended object without callbacks.</summary>
    public Component AddComponentSuspended(SceneObject obj, Type type, bool enabled)
    {
        if (!obj.Suspended) throw new InvalidOperationException($"'{obj.Name}' is not being built.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        return obj.AddComponentSuspended(component, enabled);
    }

    /// <summary>Ends the build of suspended objects: creation, then enabling, of each component in order.</summary>
    public void CommitSuspended(IReadOnlyList<SceneObject> objects)
    {
        using CurrentScope scope = MakeCurrent();
        foreach (SceneObject o in objects) o.Suspended = false;
        // Parents come before their children, so each object needs only its parent's state: linear, and no recursion down long chains.
        foreach (SceneObject o in objects)
            o.SetActiveInHierarchy(o.ActiveSelf && (o.Transform.Parent is not { } parent || parent.Object.ActiveInHierarchy));
        foreach (SceneObject o in objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (Component c in o.Components.ToArray()) Create(c);
        }
        foreach (SceneObject o in objects)
        {
            if (o.IsDestroyed) continue;
            foreach (Component c in o.Components.ToArray()) RefreshComponent(c);
        }
    }

    /// <summary>Throws away suspended objects without any callback, as if they had never been built.</summary>
    public void DiscardSuspended(IReadOnlyList<SceneObject> objects)
    {
        // Every object of a build is in the list, so each is marked alone (no walk down its subtree),
        // and the root and child lists it hangs in are cleaned in one pass each, not one search per object.
        List<Scene>? scenes = null;
        HashSet<SceneObject>? parents = null;
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            SceneObject o = objects[i];
            o.IsDestroyed = true;
            foreach (Component c in o.Components) c.IsDestroyed = true;
            SceneTransform? parent = o.Transform.Parent;
            if (parent is null)
            {
                scenes ??= [];
                if (!scenes.Contains(o.Scene)) scenes.Add(o.Scene);
            }
            else if (!parent.Object.Suspended) (parents ??= []).Add(parent.Object);
        }
        if (scenes is not null)
            foreach (Scene scene in scenes) scene.Roots.RemoveAll(static r => r.Suspended && r.IsDestroyed);
        if (parents is not null)
            foreach (SceneObject p in parents) p.Transform.RemoveDiscardedChildren();
    }

    /// <summary>Moves a root object (and its children) to the persistent scene, so scene loads keep it.</summary>
    public void KeepAlive(SceneObject obj)
    {
        SceneObject root = obj.Transform.Root.Object;
        if (ReferenceEquals(root.Scene, PersistentScene)) return;
        root.Scene.Roots.Remove(root);
        PersistentScene.Roots.Add(root);
        root.SetSceneRecursive(PersistentScene);
    }

    /// <summary>Destroys an object (with its children) or a component at the end of the frame; the live test is false at once.</summary>
    public void Destroy(EngineObject? target)
    {
        if (target is null || target.IsDestroyed) return;
        switch (target)
        {
            case SceneObject obj: MarkDestroyed(obj); break;
            case Component c: c.IsDestroyed = true; break;
            default: throw new ArgumentException("Unknown engine object.", nameof(target));
        }
        _destroyQueue.Add(target);
    }

    /// <summary>Destroys at once, with the disabling and destruction callbacks.</summary>
    public void DestroyImmediate(EngineObject target)
    {
        using CurrentScope scope = MakeCurrent();
        switch (target)
        {
            case SceneObject obj:
                MarkDestroyed(obj);
                FinalizeObject(obj);
                obj.DetachFromParentOrScene();
                break;
            case Component c:
                c.IsDestroyed = true;
                FinalizeComponent(c);
                c.Object.RemoveComponent(c);
                break;
        }
    }

    /// <summary>The first enabled component of type T on an active object, searching every loaded scene.</summary>
    public T? FindFirstObjectOfType<T>() where T : class
    {
        foreach (Scene s in _scenes)
        {
            T? found = FindIn(s);
            if (found is not null) return found;
        }
        return FindIn(PersistentScene);

        static T? FindIn(Scene s)
        {
            foreach (SceneObject root in s.Roots)
            {
                T? c = FindInObject(root);
                if (c is not null) return c;
            }
            return null;
        }

        static T? FindInObject(SceneObject o)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
            foreach (Component c in o.Components)
                if (c is T t && c.IsRunning && !c.IsDestroyed) return t;
            foreach (SceneTransform child in o.Transform.Children)
            {
                T? r = FindInObject(child.Object);
                if (r is not null) return r;
            }
            return null;
        }
    }

    /// <summary>Every live object in every loaded scene and the persistent one, parents before children.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (Scene s in _scenes.Append(PersistentScene))
            foreach (SceneObject root in s.Roots.ToArray())
                foreach (SceneObject o in Walk(root))
                    yield return o;

        static IEnumerable<SceneObject> Walk(SceneObject o)
        {
            if (o.IsDestroyed) yield break;
            yield return o;
            foreach (SceneTransform child in o.Transform.Children.ToArray())
                foreach (SceneObject d in Walk(child.Object))
                    yield return d;
        }
    }

    // ------------------------------------------------------------------ lifecycle

    /// <summary>Raises trigger entry on every running component of the object.</summary>
    public void RaiseTriggerEntered(SceneObject target, Collider other)
    {
        if (target.IsDestroyed) return;
        IReadOnlyList<Component> components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsRunning && !c.IsDestroyed) Invoke(c, CallbackKind.TriggerEntered, other);
        }
    }

    internal void Invoke(Component c, CallbackKind kind, Collider? other = null)
    {
        try
        {
            c.InvokeHook(kind, other);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name}.{kind} on '{c.Name}' failed: {e}", c, e);
        }
    }

    internal void StartNow(Component c)
    {
        c.HasStarted = true;
        c.PendingStart = false;
        Invoke(c, CallbackKind.Start);
    }

    internal void RefreshHierarchy(SceneObject obj)
    {
        if (obj.Suspended) { UpdateActiveInHierarchy(obj); return; }
        using CurrentScope scope = MakeCurrent();
        UpdateActiveInHierarchy(obj);
        RefreshSubtree(obj);
    }

    internal void RefreshComponent(Component c)
    {
        SceneObject obj = c.Object;
        if (obj.Suspended || c.IsDestroyed) return;
        using CurrentScope scope = MakeCurrent();
        if (obj.ActiveInHierarchy && !c.IsCreated)
        {
            Create(c);
            if (c.IsDestroyed) return;
        }
        bool shouldRun = c.IsCreated && c.Enabled && obj.ActiveInHierarchy && !obj.IsDestroyed;
        if (shouldRun && !c.IsRunning)
        {
            c.IsRunning = true;
            Register(c);
            Invoke(c, CallbackKind.Enabled);
            if (c.IsRunning && !c.HasStarted && !c.PendingStart)
            {
                c.PendingStart = true;
                _pendingStart.Add(c);
            }
        }
        else if (!shouldRun && c.IsRunning)
        {
            c.IsRunning = false;
            Unregister(c);
            Invoke(c, CallbackKind.Disabled);
        }
    }

    private void Create(Component c)
    {
        if (c.IsCreated || c.IsDestroyed) return;
        c.IsCreated = true;
        Invoke(c, CallbackKind.Created);
    }

    private void RefreshSubtree(SceneObject obj)
    {
        foreach (Component c in obj.Components.ToArray()) RefreshComponent(c);
        foreach (SceneTransform child in obj.Transform.Children.ToArray()) RefreshSubtree(child.Object);
    }

    private static void UpdateActiveInHierarchy(SceneObject obj)
    {
        SceneTransform? parent = obj.Transform.Parent;
        obj.SetActiveInHierarchy(obj.ActiveSelf && (parent is null || parent.Object.ActiveInHierarchy));
        foreach (SceneTransform child in obj.Transform.Children) UpdateActiveInHierarchy(child.Object);
    }

    private void RunPendingStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            Component c = _pendingStart[i];
            c.PendingStart = false;
            if (c.IsRunning && !c.HasStarted && !c.IsDestroyed) StartNow(c);
        }
        _pendingStart.Clear();
    }

    private void Register(Component c)
    {
        ComponentTypeInfo info = c.TypeInfo;
        if (info.HasFrame) _frame.Add(c);
        if (info.HasFixedStep) _fixed.Add(c);
        if (info.HasLateStep) _late.Add(c);
    }

    private void Unregister(Component c)
    {
        ComponentTypeInfo info = c.TypeInfo;
        if (info.HasFrame) _frame.Remove(c);
        if (info.HasFixedStep) _fixed.Remove(c);
        if (info.HasLateStep) _late.Remove(c);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (Component c in obj.Components) c.IsDestroyed = true;
        foreach (SceneTransform child in obj.Transform.Children) MarkDestroyed(child.Object);
    }

    private void ProcessDestroyQueue()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject obj:
                    if (obj.Transform.Parent is { } p && p.Object.IsDestroyed && _destroyQueue.Contains(p.Object)) continue;
                    FinalizeObject(obj);
                    obj.DetachFromParentOrScene();
                    break;
                case Component c:
                    if (c.Object.IsDestroyed) continue;
                    FinalizeComponent(c);
                    c.Object.RemoveComponent(c);
                    break;
            }
        }
        _destroyQueue.Clear();
    }

    private void FinalizeObject(SceneObject obj)
    {
        foreach (Component c in obj.Components.ToArray()) FinalizeComponent(c);
        foreach (SceneTransform child in obj.Transform.Children.ToArray()) FinalizeObject(child.Object);
    }

    private void FinalizeComponent(Component c)
    {
        if (c.IsRunning)
        {
            c.IsRunning = false;
            Unregister(c);
            Invoke(c, CallbackKind.Disabled);
        }
        if (c.IsCreated)
        {
            c.IsCreated = false;
            Invoke(c, CallbackKind.Destroyed);
        }
        Routines.StopAll(c);
    }

    /// <summary>Restores the previous <see cref="Current"/> engine when disposed.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly GameEngine? _previous;

        internal CurrentScope(GameEngine engine)
        {
            _previous = s_current;
            s_current = engine;
        }

        public void Dispose() => s_current = _previous;
    }
}
