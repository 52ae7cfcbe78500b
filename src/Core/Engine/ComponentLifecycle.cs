using Tarvo.Core.Physics;

namespace Tarvo.Core.Engine;

/// <summary>
/// The engine's bookkeeping of component lives: the frame, fixed and late run lists, the starts
/// waiting for their first step, and the objects and components destroyed during the frame. It
/// moves each component through <see cref="ComponentState"/> and raises the callbacks that go with
/// each move; every failure goes through the engine's one <see cref="CallbackErrors"/> guard.
/// </summary>
internal sealed class ComponentLifecycle
{
    private readonly ComponentRunList _frame = new(0);
    private readonly ComponentRunList _fixed = new(1);
    private readonly ComponentRunList _late = new(2);
    private readonly List<Component> _pendingStart = [];
    private int _pendingStartTrimAt = MinPendingStartTrim;
    private int _startPasses;
    private const int MinPendingStartTrim = 1024;
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly CallbackErrors _errors;

    public ComponentLifecycle(CallbackErrors errors)
    {
        _errors = errors;
    }

    public int FrameCount => _frame.Count;

    public void RunFixed() => _fixed.Run<FixedStepCall>(_errors);
    public void RunFrame() => _frame.Run<FrameCall>(_errors);
    public void RunLate() => _late.Run<LateStepCall>(_errors);

    public void Invoke(Component c, CallbackKind kind, Collider? other = null)
    {
        try
        {
            c.InvokeHook(kind, other);
        }
        catch (Exception e)
        {
            _errors.Report(c, kind, e);
        }
    }

    /// <summary>Starts components enabled since the last pass, in the order they were enabled.</summary>
    public void RunPendingStarts()
    {
        _startPasses++;
        try
        {
            // Index loop: a start may enable more components, which join this pass.
            for (int i = 0; i < _pendingStart.Count; i++)
            {
                Component c = _pendingStart[i];
                // Disabled again before its start (and perhaps enabled again, queuing it twice): only a waiting one starts.
                if (c.State == ComponentState.AwaitingStart && !c.IsDestroyed) StartNow(c);
            }
        }
        finally { _startPasses--; }
        _pendingStart.Clear();
        _pendingStartTrimAt = MinPendingStartTrim;
    }

    /// <summary>
    /// Queues a start. Scenes loaded and unloaded with no frame between (a content check, a loading
    /// loop) would otherwise keep every destroyed component alive here until the next frame; once
    /// the queue has doubled, the destroyed ones, which the start pass skips anyway, are dropped.
    /// </summary>
    private void QueueStart(Component c)
    {
        if (_pendingStart.Count >= _pendingStartTrimAt && _startPasses == 0)
        {
            _pendingStart.RemoveAll(static p => p.IsDestroyed);
            _pendingStartTrimAt = Math.Max(MinPendingStartTrim, _pendingStart.Count * 2);
        }
        _pendingStart.Add(c);
    }

    public void StartNow(Component c)
    {
        c.State = ComponentState.Running;
        Invoke(c, CallbackKind.Start);
    }

    /// <summary>Runs creation once, when the component first finds itself on an active object.</summary>
    public void Create(Component c)
    {
        if (c.State != ComponentState.New || c.IsDestroyed) return;
        c.State = ComponentState.Created;
        Invoke(c, CallbackKind.Created);
    }

    /// <summary>Brings a component's state in line with its enabled flag and its object: creation, enabling or disabling as needed.</summary>
    public void Refresh(Component c)
    {
        SceneObject obj = c.Object;
        if (obj.Suspended || c.IsDestroyed) return;
        if (obj.ActiveInHierarchy && c.State == ComponentState.New)
        {
            Create(c);
            if (c.IsDestroyed) return;
        }
        bool shouldRun = c.IsCreated && c.Enabled && obj.ActiveInHierarchy && !obj.IsDestroyed;
        if (shouldRun && !c.IsRunning)
        {
            bool started = c.State == ComponentState.Stopped;
            c.State = started ? ComponentState.Running : ComponentState.AwaitingStart;
            Register(c);
            Invoke(c, CallbackKind.Enabled);
            if (c.State == ComponentState.AwaitingStart) QueueStart(c);
        }
        else if (!shouldRun && c.IsRunning)
        {
            Stop(c);
            Invoke(c, CallbackKind.Disabled);
        }
    }

    /// <summary>Queues an object or component for removal at the end of the frame (its destroyed flag is already set).</summary>
    public void QueueDestroy(EngineObject target)
    {
        if (target is SceneObject obj)
        {
            if (obj.QueuedForDestroy) return;
            obj.QueuedForDestroy = true;
        }
        _destroyQueue.Add(target);
    }

    public void ProcessDestroyQueue()
    {
        // Index loop: a destruction callback may destroy more, which go in this same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject obj:
                    // Its queued parent takes the whole subtree along.
                    if (obj.ParentTransform is { } p && p.Object.IsDestroyed && p.Object.QueuedForDestroy) continue;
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
        for (int i = 0; i < _destroyQueue.Count; i++)
            if (_destroyQueue[i] is SceneObject obj) obj.QueuedForDestroy = false;
        _destroyQueue.Clear();
    }

    /// <summary>Finalises the object's components, then each child's subtree in order; a loop, since chains can be very long.</summary>
    public void FinalizeObject(SceneObject obj)
    {
        FinalizeComponents(obj);
        // Most objects have no children: no work list for them.
        if (obj.ChildTransforms.Count == 0) return;
        // A destroy hook may destroy other objects at once, so each finalisation in progress has a work list of its own; they are kept for the next.
        Stack<SceneObject> pending = _workLists.Count > 0 ? _workLists.Pop() : new Stack<SceneObject>();
        try
        {
            PushChildren(obj, pending);
            while (pending.Count > 0)
            {
                SceneObject o = pending.Pop();
                FinalizeComponents(o);
                PushChildren(o, pending);
            }
        }
        finally
        {
            pending.Clear();
            _workLists.Push(pending);
        }
    }

    private readonly Stack<Stack<SceneObject>> _workLists = new();

    // The components as they are before the first hook runs (a hook may add or remove some), in a pooled array.
    private void FinalizeComponents(SceneObject o)
    {
        int count = o.ComponentCount;
        if (count == 0) return;
        Component[] snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (int k = 0; k < count; k++) snapshot[k] = o.ComponentAt(k);
            for (int k = 0; k < count; k++) FinalizeComponent(snapshot[k]);
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(snapshot, clearArray: true); }
    }

    // The children as they are once the object's own callbacks have run, first child on top.
    private static void PushChildren(SceneObject o, Stack<SceneObject> pending)
    {
        IReadOnlyList<SceneTransform> children = o.ChildTransforms;
        for (int i = children.Count - 1; i >= 0; i--) pending.Push(children[i].Object);
    }

    /// <summary>Disabling (if it runs) and then destruction (if it was created), each once.</summary>
    public void FinalizeComponent(Component c)
    {
        if (c.IsRunning)
        {
            Stop(c);
            Invoke(c, CallbackKind.Disabled);
        }
        if (c.IsCreated)
        {
            c.State = ComponentState.Finished;
            Invoke(c, CallbackKind.Destroyed);
        }
        c.Engine.Routines.StopAll(c);
    }

    private void Stop(Component c)
    {
        c.State = c.State == ComponentState.Running ? ComponentState.Stopped : ComponentState.Created;
        Unregister(c);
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
}
