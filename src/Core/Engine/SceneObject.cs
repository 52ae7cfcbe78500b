namespace Tarvo.Core.Engine;

/// <summary>A node of the scene graph: name, active flag, tag, layer, transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    // Most objects have one component, kept in the object itself; the list is made for a second one
    // or when someone asks for the list, and from then on holds them all. A pass over many components
    // is bound by memory, and a list with its array per object would lie between one object's
    // component and the next.
    private Component? _single;
    private List<Component>? _list;
    private SceneTransform? _transform;
    private string _name = string.Empty;
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    /// <summary>A shell that <see cref="Init"/> turns into an object; the engine makes them ahead, a block at a time.</summary>
    internal SceneObject(GameEngine engine)
    {
        Engine = engine;
        Scene = null!;
    }

    internal void Init(Scene scene, string name)
    {
        Scene = scene;
        _name = name;
    }

    public GameEngine Engine { get; }
    public Scene Scene { get; internal set; }
    /// <summary>
    /// Where the object is. Made on first use: until then the object is a root at the identity
    /// placement, and an object nothing ever places costs no transform (its components then lie
    /// closer together in memory, which is what a pass over thousands of them is bound by).
    /// </summary>
    public SceneTransform Transform
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => _transform ?? MakeTransform();
    }

    // Kept out of line so the getter above stays a field read and a test wherever it is inlined.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private SceneTransform MakeTransform() => _transform = new SceneTransform(this);

    /// <summary>The parent's transform, without making this object's own (one never made has no parent).</summary>
    internal SceneTransform? ParentTransform => _transform?.Parent;

    /// <summary>The children's transforms, without making this object's own (one never made has no children).</summary>
    internal IReadOnlyList<SceneTransform> ChildTransforms => _transform is { } t ? t.Children : [];

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public string Tag { get; set; } = Untagged;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            _layer = value;
            foreach (Component c in ComponentSpan)
                if (c is Physics.Collider collider) collider.LayerBit = 1 << value;
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The components in the order they were added. The same live list on every read (made on the first), so reading it costs nothing per frame.</summary>
    public IReadOnlyList<Component> Components => _list ?? MakeComponentList();

    private List<Component> MakeComponentList()
    {
        _list = _single is null ? [] : [_single];
        _single = null;
        return _list;
    }

    internal int ComponentCount => _list is { } list ? list.Count : _single is null ? 0 : 1;

    internal Component ComponentAt(int index) => _list is { } list ? list[index]
        : index == 0 && _single is not null ? _single : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The components as they are now, for walks that run no callbacks (a callback may change the list under a span).</summary>
    private ReadOnlySpan<Component> ComponentSpan => _list is { } list ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)
        : _single is null ? default : new ReadOnlySpan<Component>(ref _single!);

    /// <summary>A copy of the components, for walks whose callbacks may change the list.</summary>
    internal Component[] ComponentsSnapshot() => _list is { } list ? list.ToArray() : _single is null ? [] : [_single];

    /// <summary>The id the object had in the content file it was loaded from; saving writes it back.</summary>
    internal string? ContentId { get; set; }

    /// <summary>True when the object was built as part of a content load that has not been committed yet.</summary>
    internal bool Suspended { get; set; }

    /// <summary>In its scene's root list; lets a new child skip searching that list.</summary>
    internal bool IsRoot;

    /// <summary>In the engine's end-of-frame destroy queue.</summary>
    internal bool QueuedForDestroy;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Engine.RefreshHierarchy(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.Attach(this);
        if (component.TypeInfo.OnePerObject)
        {
            Type type = component.GetType();
            foreach (Component c in ComponentSpan)
            {
                if (c.GetType() == type && !c.IsDestroyed)
                    throw new InvalidOperationException($"'{Name}' already has a {type.Name}; only one is allowed per object.");
            }
        }
        Append(component);
        Engine.RefreshComponent(component);
        return component;
    }

    /// <summary>Adds a component without any callbacks; content loading creates them later in one pass.</summary>
    internal Component AddComponentSuspended(Component component, bool enabled)
    {
        component.Attach(this);
        component.SetEnabledSilently(enabled);
        Append(component);
        return component;
    }

    /// <summary>Makes room for this many components at once, for a copy whose component count is known.</summary>
    internal void ReserveComponents(int count)
    {
        if (count < 2 || _list is not null || _single is not null) return;
        _list = new List<Component>(count);
    }

    private void Append(Component component)
    {
        if (_list is not null) _list.Add(component);
        else if (_single is null) _single = component;
        else
        {
            _list = [_single, component];
            _single = null;
        }
    }

    internal void RemoveComponent(Component component)
    {
        if (_list is not null) _list.Remove(component);
        else if (ReferenceEquals(_single, component)) _single = null;
    }

    /// <summary>Copies the components into a buffer that grows as needed (a snapshot for walks that may change the list); returns the count.</summary>
    internal int CopyComponents(ref Component[] buffer)
    {
        ReadOnlySpan<Component> components = ComponentSpan;
        int n = components.Length;
        if (buffer.Length < n) buffer = new Component[Math.Max(n, buffer.Length * 2)];
        components.CopyTo(buffer);
        return n;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in ComponentSpan)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in ComponentSpan)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        T? found = GetComponent<T>();
        component = found!;
        return found is not null;
    }

    /// <summary>Appends every live component of type T on this object to results.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in ComponentSpan)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>This object first, then each ancestor; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (SceneObject? o = this; o is not null; o = o.ParentTransform?.Object)
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            T? c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>This object first, then its descendants depth first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null || ChildTransforms.Count == 0) return own;
        Stack<SceneObject> pending = t_walk ??= new();
        int bottom = pending.Count;
        PushChildren(this, pending);
        while (pending.Count > bottom)
        {
            SceneObject o = pending.Pop();
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            T? c = o.GetComponent<T>();
            if (c is null)
            {
                PushChildren(o, pending);
                continue;
            }
            while (pending.Count > bottom) pending.Pop();
            return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        Stack<SceneObject> pending = t_walk ??= new();
        int bottom = pending.Count;
        pending.Push(this);
        while (pending.Count > bottom)
        {
            SceneObject o = pending.Pop();
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            o.GetComponents(results);
            PushChildren(o, pending);
        }
    }

    // Work stack of the searches down the tree, which are loops since chains can be very long; they
    // run no callbacks, and a nested search keeps above its caller's part.
    [ThreadStatic] private static Stack<SceneObject>? t_walk;

    private static void PushChildren(SceneObject o, Stack<SceneObject> pending)
    {
        IReadOnlyList<SceneTransform> children = o.ChildTransforms;
        for (int i = children.Count - 1; i >= 0; i--) pending.Push(children[i].Object);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Destroys this object and its children at the end of the frame; the live test is false at once.</summary>
    public void Destroy() => Engine.Destroy(this);

    internal void SetActiveInHierarchy(bool value) => _activeInHierarchy = value;

    internal void DetachFromParentOrScene()
    {
        SceneTransform? parent = ParentTransform;
        if (parent is not null) parent.RemoveChild(_transform!);
        else if (IsRoot)
        {
            Scene.Roots.Remove(this);
            IsRoot = false;
        }
        _transform?.ClearParentLink();
    }

    internal void AttachAsRoot(Scene scene)
    {
        Scene = scene;
        scene.Roots.Add(this);
        IsRoot = true;
    }

    internal void OnParentChanged()
    {
        // A re-parented subtree belongs to its new root's scene, which its new parent already shares
        // (no walk to the root: building a long chain would cost its length squared).
        Scene newScene = ParentTransform?.Object.Scene ?? Scene;
        SetSceneRecursive(newScene);
        Engine.RefreshHierarchy(this);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        var pending = new Stack<SceneObject>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            SceneObject o = pending.Pop();
            o.Scene = scene;
            foreach (SceneTransform child in o.ChildTransforms) pending.Push(child.Object);
        }
    }

    public override string ToString() => Name;
}
