using Jitter2.Collision.Shapes;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvo.Core.Physics;

/// <summary>
/// Base of the physics colliders. Its layer is its object's layer. While enabled it is registered
/// with the engine's physics: on the body of the nearest enabled <see cref="RigidBody"/> above it,
/// or on a static body of its own.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>
    /// A trigger volume: casts, overlaps and the solver ignore it; non-trigger colliders entering it
    /// raise trigger entry. Switching it at run time takes effect at the next query or step.
    /// </summary>
    [DesignerField, Tooltip("A trigger reports what enters it and blocks nothing.")]
    public bool IsTrigger
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            FiltersChanged();
            MarkShapeDirty();
        }
    }

    private readonly Action _placementChanged;

    protected Collider()
    {
        _placementChanged = OnPlacementChanged;
    }

    public abstract ColliderShapeKind ShapeKind { get; }

    public int Layer => Object.Layer;

    /// <summary>
    /// The object's layer as a mask bit, kept here for the queries while the collider is enabled, so
    /// testing a candidate does not read its scene object too (a cache miss in a large world).
    /// </summary>
    internal int LayerBit
    {
        get;
        set
        {
            field = value;
            FiltersChanged();
        }
    }

    /// <summary>The object's name followed by the collider kind in parentheses.</summary>
    public string DisplayText => Object.Name + " (" + GetType().Name + ")";

    /// <summary>The rigid body this collider moves with; null for static geometry.</summary>
    public RigidBody? AttachedRigidBody => Attached;

    /// <summary>The world-space box around the collider where it is now (zero-size at its position when it has no shape or is disabled).</summary>
    public Aabb WorldBounds
    {
        get
        {
            World?.SyncTransforms();
            int count = ShapeCount;
            if (World is null || count == 0) return Aabb.FromCenterExtents(Transform.Position, Vec3.Zero);
            var box = shapeBounds(GetShape(0));
            for (int i = 1; i < count; i++) box.Encapsulate(shapeBounds(GetShape(i)));
            return box;

            static Aabb shapeBounds(RigidBodyShape s) =>
                Aabb.FromMinMax(JitterConvert.ToVec(s.WorldBoundingBox.Min), JitterConvert.ToVec(s.WorldBoundingBox.Max));
        }
    }

    /// <summary>
    /// The point of this collider nearest to a world point; a point on or inside the collider is
    /// returned unchanged. Kinds without a closed shape answer the point itself.
    /// </summary>
    public virtual Vec3 ClosestPoint(in Vec3 worldPoint) => worldPoint;

    // ------------------------------------------------------------------ physics bookkeeping

    internal PhysicsWorld? World;
    internal JBody? Body;
    internal bool OwnsBody;
    internal RigidBody? Attached
    {
        get;
        set
        {
            field = value;
            FiltersChanged();
        }
    }
    internal SceneTransform? ParentSeen;
    internal bool QueuedDirty;
    internal bool RegisteredAsTrigger;
    private bool _nonFiniteReported;

    /// <summary>Logs, once per collider, that its shape was kept out of physics for a non-finite size or placement.</summary>
    internal void ReportNonFiniteGeometry()
    {
        if (_nonFiniteReported) return;
        _nonFiniteReported = true;
        Engine.Log.Error($"{DisplayText}: its size or placement is not a finite number; it is left out of physics until it is.", this);
    }

    /// <summary>The trigger flag, the layer or the rigid body changed: shapes that keep copies for the casts take them again.</summary>
    private protected virtual void FiltersChanged() { }

    internal virtual int ShapeCount => 0;

    internal virtual RigidBodyShape GetShape(int index) => throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>
    /// Brings this collider's shapes on <paramref name="body"/> up to date with its parameters and
    /// its placement relative to the body (shapes are edited in place where possible).
    /// </summary>
    internal virtual void SyncShapes(JBody body) { }

    /// <summary>Takes every shape off the body it is on.</summary>
    internal virtual void RemoveShapes(JBody body) { }

    /// <summary>Call when a shape parameter changes so the next query or step sees it.</summary>
    protected void MarkShapeDirty() => World?.MarkDirty(this);

    internal void Subscribe() => Transform.PlacementChanged += _placementChanged;

    internal void Unsubscribe() => Transform.PlacementChanged -= _placementChanged;

    private void OnPlacementChanged()
    {
        if (World is { WritingBack: false } w) w.MarkDirty(this);
    }

    protected override void OnEnabled()
    {
        LayerBit = 1 << Object.Layer;
        Engine.Physics.Register(this);
    }

    protected override void OnDisabled() => Engine.Physics.Unregister(this);

    /// <summary>The collider's local-to-body placement: a point in collider space goes to body space.</summary>
    internal Mat4 LocalToBody(JBody body)
    {
        Mat4 bodyWorld = Mat4.TRS(JitterConvert.ToVec(body.Position), JitterConvert.ToQuat(body.Orientation), Vec3.One);
        return bodyWorld.InverseAffine * Transform.LocalToWorldMatrix;
    }

    public override string ToString() => DisplayText;
}
