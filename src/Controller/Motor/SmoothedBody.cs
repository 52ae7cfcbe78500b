using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Controller.Motor;

/// <summary>
/// Put on the character's drawn body (a child of the motor's object): after all frame work it sets
/// the body at the motor's <see cref="LocomotionMotor.PresentedPosition"/>, so the body glides at the
/// frame rate while the capsule itself moves in fixed steps. Only the drawing moves; colliders stay.
/// </summary>
[OnePerObject]
public sealed class SmoothedBody : Component
{
    private LocomotionMotor? _motor;
    private Vec3 _restLocalPosition;

    protected override void OnStart()
    {
        _motor = GetComponentInParent<LocomotionMotor>();
        _restLocalPosition = Transform.LocalPosition;
    }

    protected override void OnLateStep()
    {
        LocomotionMotor? motor = _motor;
        if (motor is null || motor.IsDestroyed || ReferenceEquals(motor.Transform, Transform)) return;
        Vec3 offset = motor.PresentedPosition - motor.Transform.Position;
        SceneTransform? parent = Transform.Parent;
        Vec3 local = _restLocalPosition + (parent is null ? offset : parent.InverseTransformVector(offset));
        // Only a real move touches the transform: a body at rest is not redrawn into the shadows every frame.
        if (local.X != Transform.LocalPosition.X || local.Y != Transform.LocalPosition.Y || local.Z != Transform.LocalPosition.Z) Transform.LocalPosition = local;
    }

    protected override void OnDisabled()
    {
        if (_motor is not null) Transform.LocalPosition = _restLocalPosition;
    }
}
