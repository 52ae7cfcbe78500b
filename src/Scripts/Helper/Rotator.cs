using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Helper;

/// <summary>Turns its object at a constant speed about a fixed axis, in fixed steps, in world or parent space.</summary>
[OnePerObject]
public sealed class Rotator : Component
{
    private SceneTransform? _tf;

    [DesignerField, Tooltip("The speed with which the element will be rotated")]
    public float Speed { get; private set; }

    [DesignerField, Tooltip("The axis of rotation")]
    public Vec3 RotationAxis { get; private set; }

    [DesignerField, Tooltip("Flags if the rotation should happen in world space")]
    public bool UseWorldSpace { get; private set; }

    public Rotator()
    {
        RotationAxis = new Vec3(0f, 0f, 1f);
    }

    // Where it sits in its engine's list of turning pieces; -1 while disabled.
    internal int PieceIndex { get; set; } = -1;

    protected override void OnCreated() => _tf = Transform;

    protected override void OnEnabled() => TurningPieces.Of(Engine).Add(this);

    protected override void OnDisabled() => TurningPieces.Of(Engine).Remove(this);

    protected override void OnFixedStep()
    {
        if (_tf is null) return;
        // The step goes on the left, so the axis is the world's (or the parent's), not the object's own.
        Quat step = Quat.AngleAxis(Speed * Time.FixedDeltaTime, RotationAxis);
        if (UseWorldSpace) _tf.Rotation = step * _tf.Rotation;
        else _tf.LocalRotation = step * _tf.LocalRotation;
    }
}
