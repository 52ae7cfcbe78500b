using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Engine;

/// <summary>
/// A scene object's placement in the hierarchy. Local values are the truth; world values and both
/// matrices are derived on demand and cached until this transform or an ancestor changes.
/// </summary>
public sealed class SceneTransform
{
    // Made with the first child: most transforms are leaves.
    private List<SceneTransform>? _children;
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    private SceneTransform? _parent;

    private bool _worldDirty = true;
    // Made on the first read, and kept apart so that a transform only ever written (a prop moved each
    // step that nothing reads back) stays small: a pass writing a hundred thousand of them is bound by
    // the cache lines it drags in, and the cached matrix was most of each transform.
    private WorldPose? _world;
    private bool _inverseDirty = true;
    // Made on first use: most transforms are never asked for their inverse.
    private System.Runtime.CompilerServices.StrongBox<Mat4>? _worldToLocal;

    internal SceneTransform(SceneObject owner)
    {
        Object = owner;
    }

    public SceneObject Object { get; }

    private int _version;

    /// <summary>Grows whenever this transform's world placement may have changed (its own or an ancestor's edit).</summary>
    public int Version
    {
        get
        {
            // Read clean, so the next edit above is sure to reach this transform and bump it.
            Refresh();
            return _version;
        }
    }

    /// <summary>Raised whenever <see cref="Version"/> grows, so physics can re-place only the colliders that moved.</summary>
    internal event Action? PlacementChanged;

    public SceneTransform? Parent => _parent;
    public int ChildCount => _children?.Count ?? 0;
    public SceneTransform GetChild(int index) => (_children ?? throw new ArgumentOutOfRangeException(nameof(index)))[index];
    public IReadOnlyList<SceneTransform> Children => _children ?? (IReadOnlyList<SceneTransform>)[];

    /// <summary>Makes room for this many children at once, for a copy whose child count is known: no list grown step by step.</summary>
    internal void ReserveChildren(int count)
    {
        if (count <= 0) return;
        (_children ??= new List<SceneTransform>(count)).EnsureCapacity(count);
    }

    public SceneTransform Root
    {
        get
        {
            SceneTransform t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quat LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value.Normalized; MarkDirty(); }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vec3 Position
    {
        get => World.LocalToWorld.Translation;
        set
        {
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quat Rotation
    {
        get => World.Rotation;
        set
        {
            _localRotation = (_parent is null ? value : _parent.Rotation.Inverse * value).Normalized;
            MarkDirty();
        }
    }

    public Vec3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>World scale as the product of the local scales up the chain (exact without skew).</summary>
    public Vec3 LossyScale
    {
        get
        {
            Vec3 s = _localScale;
            for (SceneTransform? p = _parent; p is not null; p = p._parent) s = Vec3.Scale(s, p._localScale);
            return s;
        }
    }

    public Mat4 LocalToWorldMatrix
    {
        get => World.LocalToWorld;
    }

    public Mat4 WorldToLocalMatrix
    {
        get
        {
            WorldPose world = World;
            _worldToLocal ??= new System.Runtime.CompilerServices.StrongBox<Mat4>();
            if (_inverseDirty)
            {
                _worldToLocal.Value = world.LocalToWorld.InverseAffine;
                _inverseDirty = false;
            }
            return _worldToLocal.Value;
        }
    }

    public Vec3 Forward => Rotation.Rotate(Vec3.Forward);
    public Vec3 Right => Rotation.Rotate(Vec3.Right);
    public Vec3 Up => Rotation.Rotate(Vec3.Up);

    /// <summary>A local point in world space: position, rotation and scale applied.</summary>
    public Vec3 TransformPoint(in Vec3 local) => LocalToWorldMatrix.MultiplyPoint3x4(local);
    public Vec3 InverseTransformPoint(in Vec3 world) => WorldToLocalMatrix.MultiplyPoint3x4(world);

    /// <summary>A world direction in local space, rotation only (length kept).</summary>
    public Vec3 InverseTransformDirection(in Vec3 world) => Rotation.Inverse.Rotate(world);

    /// <summary>A local vector in world space, rotation and scale applied.</summary>
    public Vec3 TransformVector(in Vec3 local) => LocalToWorldMatrix.MultiplyVector(local);

    public void SetPositionAndRotation(in Vec3 position, in Quat rotation)
    {
        if (_parent is null)
        {
            _localPosition = position;
            _localRotation = rotation.Normalized;
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = (_parent.Rotation.Inverse * rotation).Normalized;
        }
        MarkDirty();
    }

    public void Translate(in Vec3 worldDelta) => Position += worldDelta;

    public void Rotate(in Vec3 eulerDegrees, bool inWorldSpace = false)
    {
        Quat q = Quat.Euler(eulerDegrees);
        if (inWorldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>
    /// Re-parents. With worldPositionStays the object keeps its world placement (local values are
    /// recomputed); without it, it keeps its local values and moves with the new parent. A destroyed
    /// object is left where it is; a destroyed parent is refused.
    /// </summary>
    public void SetParent(SceneTransform? parent, bool worldPositionStays = true)
    {
        // A destroyed object stays where it is, so the end of the frame finds and finalises it with its old parent.
        if (ReferenceEquals(parent, _parent) || Object.IsDestroyed) return;
        if (parent is not null && parent.Object.IsDestroyed)
            throw new InvalidOperationException($"Cannot parent '{Object.Name}' under destroyed object '{parent.Object.Name}'.");
        for (SceneTransform? p = parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"Cannot parent '{Object.Name}' under its own descendant '{parent!.Object.Name}'.");
        }
        if (parent is not null && !ReferenceEquals(parent.Object.Engine, Object.Engine))
            throw new InvalidOperationException("Cannot parent across engines.");

        Vec3 worldPos = default, worldScale = default;
        Quat worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        Object.DetachFromParentOrScene();
        _parent = parent;
        if (parent is null) Object.AttachAsRoot(Object.Scene);
        else (parent._children ??= []).Add(this);

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = (parent.Rotation.Inverse * worldRot).Normalized;
                Vec3 ps = parent.LossyScale;
                _localScale = new Vec3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        Object.OnParentChanged();
    }

    /// <summary>
    /// A new object's first parent. It is in no list yet and has no children, so none of
    /// <see cref="SetParent"/>'s checks and searches apply (they made building long chains quadratic).
    /// </summary>
    internal void AttachNew(SceneTransform parent)
    {
        if (parent.Object.IsDestroyed)
            throw new InvalidOperationException($"Cannot parent '{Object.Name}' under destroyed object '{parent.Object.Name}'.");
        _parent = parent;
        (parent._children ??= []).Add(this);
        MarkDirty();
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    public SceneTransform? Find(string name)
    {
        if (_children is null) return null;
        foreach (SceneTransform c in _children)
            if (c.Object.Name == name) return c;
        return null;
    }

    internal void RemoveChild(SceneTransform child) => _children?.Remove(child);

    /// <summary>Drops the children of a thrown-away build in one pass.</summary>
    internal void RemoveDiscardedChildren() => _children?.RemoveAll(static c =>
    {
        if (!c.Object.Suspended || !c.Object.IsDestroyed) return false;
        c._parent = null;
        return true;
    });

    internal void ClearParentLink() => _parent = null;

    // Work lists for the walks below, one per thread: engines in tests run on several threads.
    [ThreadStatic] private static Stack<SceneTransform>? t_marks;
    [ThreadStatic] private static List<SceneTransform>? t_chain;

    private void MarkDirty()
    {
        MarkOne();
        if (_children is null) return;
        // A loop with its own stack, since chains can be very long. A child still dirty has not been
        // read since its last notice (reading refreshes the whole chain above it), so it and
        // everything below already know; repeated writes stay O(1). A notice may move transforms, so
        // this walk keeps to its own part of the shared stack.
        Stack<SceneTransform> stack = t_marks ??= new();
        int bottom = stack.Count;
        PushCleanChildren(this, stack);
        while (stack.Count > bottom)
        {
            SceneTransform t = stack.Pop();
            if (t._worldDirty) continue;
            t.MarkOne();
            PushCleanChildren(t, stack);
        }
    }

    private void MarkOne()
    {
        _worldDirty = true;
        _inverseDirty = true;
        _version++;
        PlacementChanged?.Invoke();
    }

    private static void PushCleanChildren(SceneTransform t, Stack<SceneTransform> stack)
    {
        List<SceneTransform>? children = t._children;
        if (children is null) return;
        for (int i = children.Count - 1; i >= 0; i--)
            if (!children[i]._worldDirty) stack.Push(children[i]);
    }

    private WorldPose World => !_worldDirty && _world is { } world ? world : Refresh();

    private WorldPose Refresh()
    {
        if (_worldDirty && _parent is { _worldDirty: true })
        {
            // Everything above a clean transform is clean, so the dirty part is one chain up from here:
            // gather it and refresh it from the top, without recursing up a long chain.
            List<SceneTransform> chain = t_chain ??= [];
            int bottom = chain.Count;
            for (SceneTransform? t = this; t is { _worldDirty: true }; t = t._parent) chain.Add(t);
            for (int i = chain.Count - 1; i >= bottom; i--) chain[i].RefreshOne();
            chain.RemoveRange(bottom, chain.Count - bottom);
        }
        return RefreshOne();
    }

    // The parent, if any, is clean.
    private WorldPose RefreshOne()
    {
        WorldPose world = _world ??= new WorldPose();
        if (!_worldDirty) return world;
        Mat4 local = Mat4.TRS(_localPosition, _localRotation, _localScale);
        if (_parent is null)
        {
            world.LocalToWorld = local;
            world.Rotation = _localRotation;
        }
        else
        {
            WorldPose above = _parent.World;
            world.LocalToWorld = above.LocalToWorld * local;
            world.Rotation = (above.Rotation * _localRotation).Normalized;
        }
        _worldDirty = false;
        return world;
    }

    // ------------------------------------------------------------------ drawing between fixed steps

    /// <summary>This transform's entry in the engine's interpolation (which also holds its drawing correction), or -1.</summary>
    internal int InterpolationSlot = -1;

    /// <summary>
    /// Draw this transform (and everything below it) between its last two fixed-step poses, so what
    /// moves in fixed steps moves evenly at any frame rate. Characters and rigid bodies set it
    /// themselves; a prop moved from a fixed-step callback sets it once. Only the drawn pose changes.
    /// </summary>
    public bool Interpolate
    {
        get => InterpolationSlot >= 0;
        set
        {
            if (value == Interpolate) return;
            if (value) Object.Engine.Interpolation.Add(this);
            else Object.Engine.Interpolation.Remove(this);
        }
    }

    /// <summary>
    /// After a placement by code that should not be blended from the old pose (a teleport, a
    /// respawn), call this so the drawn pose jumps with it.
    /// </summary>
    public void ResetInterpolation()
    {
        Object.Engine.Interpolation.Snap(this);
    }

    /// <summary>
    /// Where the renderer draws this transform this frame: its world matrix, carried along by the
    /// interpolation of the nearest interpolated transform at or above it. The same as
    /// <see cref="LocalToWorldMatrix"/> when nothing above is interpolated or it was moved since the frame ended.
    /// </summary>
    public Mat4 PresentedLocalToWorldMatrix
    {
        get
        {
            for (SceneTransform? t = this; t is not null; t = t._parent)
            {
                if (t.InterpolationSlot < 0) continue;
                if (!t.Object.Engine.Interpolation.TryCorrection(t, out Mat4 correction)) break;
                return correction * LocalToWorldMatrix;
            }
            return LocalToWorldMatrix;
        }
    }

    /// <summary>The world position the renderer draws this frame (see <see cref="PresentedLocalToWorldMatrix"/>).</summary>
    public Vec3 PresentedPosition => PresentedLocalToWorldMatrix.Translation;

    public override string ToString() => Object.Name + " (Transform)";
}
