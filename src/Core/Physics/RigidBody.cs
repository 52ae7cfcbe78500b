using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvo.Core.Physics;

/// <summary>
/// Makes its object's colliders (and those of descendants without a rigid body of their own) one
/// simulated body. Dynamic bodies are moved by the simulation and written back to the transform
/// after each physics step; kinematic bodies follow their transform.
/// </summary>
[OnePerObject]
public sealed class RigidBody : Component
{
    private readonly Action _placementChanged;
    private Vec3 _velocity;

    public RigidBody()
    {
        _placementChanged = OnPlacementChanged;
    }

    [DesignerField, Tooltip("The mass of the body in kilograms.")]
    public float Mass
    {
        get;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A rigid body's mass must be positive and finite.");
            field = value;
            if (Body is not null) ApplyMass();
        }
    } = 1f;

    [DesignerField, Tooltip("Whether gravity pulls the body.")]
    public bool UseGravity
    {
        get;
        set
        {
            field = value;
            if (Body is not null) Body.AffectedByGravity = value;
        }
    } = true;

    [DesignerField, Tooltip("A kinematic body follows its transform and is not moved by the simulation.")]
    public bool IsKinematic
    {
        get;
        set
        {
            field = value;
            if (Body is not null) Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vec3 Velocity
    {
        get => Body is null ? _velocity : JitterConvert.ToVec(Body.Velocity);
        set
        {
            _velocity = value;
            if (Body is not null)
            {
                Body.Velocity = JitterConvert.ToJ(value);
                Body.SetActivationState(true);
                Engine.Physics.RequestWake();
            }
        }
    }

    internal JBody? Body;
    internal readonly List<Collider> Colliders = [];
    internal bool QueuedDirty;

    private bool _setInterpolation;

    protected override void OnEnabled()
    {
        Engine.Physics.Register(this);
        // Moved in fixed steps, so drawn between them; a transform someone else flagged stays theirs.
        if (!Transform.Interpolate)
        {
            Transform.Interpolate = true;
            _setInterpolation = true;
        }
    }

    protected override void OnDisabled()
    {
        Engine.Physics.Unregister(this);
        if (_setInterpolation) Transform.Interpolate = false;
        _setInterpolation = false;
    }

    internal void Subscribe() => Transform.PlacementChanged += _placementChanged;

    internal void Unsubscribe() => Transform.PlacementChanged -= _placementChanged;

    private void OnPlacementChanged()
    {
        if (Body is not null && Engine.Physics is { WritingBack: false } w) w.MarkDirty(this);
    }

    internal void CreateBody(Jitter2.World world)
    {
        JBody body = world.CreateRigidBody();
        body.Tag = this;
        body.Position = JitterConvert.ToJ(Transform.Position);
        body.Orientation = JitterConvert.ToJ(Transform.Rotation);
        body.MotionType = IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = UseGravity;
        body.Velocity = JitterConvert.ToJ(_velocity);
        // No linear drag: a body in free flight keeps its speed unless something acts on it.
        body.Damping = (0f, body.Damping.Item2);
        Body = body;
    }

    /// <summary>Spreads the set mass over the attached shapes; shapes with no volume (triangles) fall back to a unit inertia.</summary>
    internal void ApplyMass()
    {
        if (Body is null) return;
        try
        {
            Body.SetMassInertia(Mass);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Body.SetMassInertia(JSymmetricMatrix.Identity, Mass, setAsInverse: false);
        }
    }
}
