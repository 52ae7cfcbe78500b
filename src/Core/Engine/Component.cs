using System.Collections;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Physics;

namespace Tarvo.Core.Engine;

/// <summary>
/// Base of every behaviour on a scene object. The engine calls the protected hooks at fixed
/// moments of the frame; see <see cref="GameEngine.Tick"/> for the order. A hook that throws is
/// logged with this component, reported through <see cref="GameEngine.CallbackFailed"/>, and ends
/// only that hook. Hooks run on the engine's thread; background work posts back through
/// <see cref="GameEngine.MainThread"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private SceneObject? _object;
    // The object's transform, kept here once asked for: a component moving its object every step
    // then reads one object fewer (an object's transform never changes once made).
    private SceneTransform? _transform;

    /// <summary>The routines this component started that the runner still holds, so stopping them never scans the others.</summary>
    internal List<Routine>? OwnRoutines;

    public SceneObject Object => _object ?? NotAttached();
    public SceneTransform Transform => _transform ?? CacheTransform();
    public GameEngine Engine => Object.Engine;
    public GameTime Time => Object.Engine.Time;
    public Log Log => Object.Engine.Log;

    // Out of line, so Object (behind Transform, Engine and Time, read everywhere every frame) stays small enough to inline.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private SceneTransform CacheTransform() => _transform = Object.Transform;

    public override string Name
    {
        get => _object?.Name ?? GetType().Name;
        set => Object.Name = value;
    }

    public string Tag => Object.Tag;
    public bool CompareTag(string tag) => Object.CompareTag(tag);

    /// <summary>Designer-visible enabled flag; changing it raises enabling or disabling when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object is not null) Engine.RefreshComponent(this);
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => IsRunning;

    /// <summary>Which of its callbacks have run; the engine's lifecycle is the only writer.</summary>
    internal ComponentState State;

    internal bool IsCreated => State is not (ComponentState.New or ComponentState.Finished);
    internal bool IsRunning => State is ComponentState.AwaitingStart or ComponentState.Running;
    /// <summary>Looked up per use (adding, enabling, disabling) rather than kept: the passes never need it, and a field would spread the components further apart.</summary>
    internal ComponentTypeInfo TypeInfo => ComponentTypeInfo.Of(GetType());

    /// <summary>The engine's frame, fixed and late run lists.</summary>
    internal const int RunListCount = 3;

    /// <summary>
    /// This component's index in each run list plus one, or 0 when it is not in it. Held inline (no
    /// array of its own), so a component is one allocation and the run lists' components sit closer.
    /// </summary>
    internal RunSlotArray RunSlots;

    [System.Runtime.CompilerServices.InlineArray(RunListCount)]
    internal struct RunSlotArray
    {
        private int _first;
    }

    internal void Attach(SceneObject owner) => _object = owner;

    /// <summary>Sets the enabled flag without raising callbacks; content loading uses it before creation.</summary>
    internal void SetEnabledSilently(bool enabled) => _enabled = enabled;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => Object.TryGetComponent(out component);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Object.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    /// <summary>Runs a resumable routine owned by this component, stepped after the frame callbacks.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Engine.Routines.Start(this, routine);
    }

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>True when this component draws something for the selected object (the gizmo view lists only such objects).</summary>
    public bool HasGizmos => DrawsGizmos;

    /// <summary>Whether this type draws gizmos: by default, whether it overrides <see cref="OnDrawGizmosSelected"/>.
    /// A base class that forwards the hook to a hook of its own answers for that one instead.</summary>
    protected virtual bool DrawsGizmos => TypeInfo.HasGizmos;

    /// <summary>Whether this component's type overrides a virtual method that <paramref name="declaringBase"/> declares.</summary>
    protected bool OverridesBelow(Type declaringBase, string method) => ComponentTypeInfo.Overrides(GetType(), method, declaringBase);

    /// <summary>The editor's reset of this component's designer values.</summary>
    public void RunEditorReset() => Engine.Invoke(this, CallbackKind.EditorReset);

    // Straight calls for the run lists, which loop over one kind each.
    internal void InvokeStart() => OnStart();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeFixedStep() => OnFixedStep();
    internal void InvokeLateStep() => OnLateStep();

    internal void InvokeHook(CallbackKind kind, Collider? other)
    {
        switch (kind)
        {
            case CallbackKind.Created: OnCreated(); break;
            case CallbackKind.Enabled: OnEnabled(); break;
            case CallbackKind.Disabled: OnDisabled(); break;
            case CallbackKind.Destroyed: OnDestroyed(); break;
            case CallbackKind.Start: OnStart(); break;
            case CallbackKind.Frame: OnFrame(); break;
            case CallbackKind.FixedStep: OnFixedStep(); break;
            case CallbackKind.LateStep: OnLateStep(); break;
            case CallbackKind.TriggerEntered: OnTriggerEntered(other!); break;
            case CallbackKind.EditorReset: OnEditorReset(); break;
            case CallbackKind.DrawGizmosSelected: OnDrawGizmosSelected(); break;
        }
    }

    /// <summary>
    /// Once, the first time the component is on an active object: when it is added, when its scene
    /// or template finishes loading (after every reference in it is set), or when its object is first
    /// activated. Runs even when the component starts disabled, and before <see cref="OnEnabled"/>.
    /// Anything may be called from here, including adding components and destroying objects.
    /// </summary>
    protected virtual void OnCreated() { }

    /// <summary>
    /// Each time the component starts running: enabled on an object active in the hierarchy. Right
    /// after <see cref="OnCreated"/> the first time; later when <see cref="Enabled"/> or the object's
    /// active flag turns it back on. Per-step callbacks begin with the next pass.
    /// </summary>
    protected virtual void OnEnabled() { }

    /// <summary>
    /// Each time the component stops running: disabled, its object deactivated, or (before
    /// <see cref="OnDestroyed"/>) destroyed. No per-step callback reaches it until it runs again.
    /// </summary>
    protected virtual void OnDisabled() { }

    /// <summary>
    /// Once, at the end of the frame in which it or its object was destroyed (at once for
    /// <see cref="GameEngine.DestroyImmediate"/>), after <see cref="OnDisabled"/>. Only components
    /// that were created get it. Its routines are stopped afterwards.
    /// </summary>
    protected virtual void OnDestroyed() { }

    /// <summary>
    /// Once, before the component's first fixed, frame or late callback after it first runs, at the
    /// start of the next fixed-step, frame or late pass. Every component made in the same load has
    /// been created by then, so references between them may be followed here. A start that throws
    /// is logged and the component still gets its callbacks.
    /// </summary>
    protected virtual void OnStart() { }

    /// <summary>
    /// Once per frame, after the frame's fixed steps and before routines and late callbacks.
    /// <see cref="GameTime.DeltaTime"/> is the scaled frame length. Components run in the order they
    /// were enabled; one enabled here waits for the next frame.
    /// </summary>
    protected virtual void OnFrame() { }

    /// <summary>
    /// Once per fixed step (zero or more times a frame, as the scaled clock allows), before the
    /// physics step and trigger entries. <see cref="GameTime.DeltaTime"/> is the fixed step length.
    /// Move what the physics should see here; transforms moved here can be drawn between steps
    /// (<see cref="SceneTransform.Interpolate"/>).
    /// </summary>
    protected virtual void OnFixedStep() { }

    /// <summary>
    /// Once per frame after every frame callback, routine and main-thread completion: the place
    /// for work that follows what moved this frame (a camera).
    /// </summary>
    protected virtual void OnLateStep() { }

    /// <summary>
    /// In a fixed step, after the physics step: a non-trigger collider newly entered a trigger volume
    /// on this object, or this object's collider entered one. <paramref name="other"/> is the
    /// collider on the other side. Staying inside raises nothing; leaving and entering again raises it again.
    /// </summary>
    protected virtual void OnTriggerEntered(Collider other) { }

    /// <summary>The editor's reset command (the "reset" content verb): put the designer values back to the component's own defaults.</summary>
    protected virtual void OnEditorReset() { }

    /// <summary>
    /// When the host shows gizmos for the selected object, once per frame after the engine's frame:
    /// draw through <see cref="GameEngine.Gizmos"/>. Only the selected object's components are asked.
    /// </summary>
    protected virtual void OnDrawGizmosSelected() { }

    public override string ToString() => _object is null ? GetType().Name : $"{_object.Name} ({GetType().Name})";
}
