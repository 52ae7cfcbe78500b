using Tarvo.Controller.Motor;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Events;
using Tarvo.Core.Mathematics;

namespace Tarvo.Helper;

/// <summary>
/// Puts its targets back where they were when it was enabled. A character goes back through its motor,
/// with its abilities stopped and no motion or gravity left over; anything else is placed directly.
/// </summary>
[OnePerObject]
public sealed class ResetTargetController : Component
{
    private List<ResetTargetCache> _resets = [];

    [Tooltip("The different targets that will be reset as needed")]
    public SceneObject?[] _targets = [];

    [DesignerField, Tooltip("Functions that will be raised when the target is reset")]
    private CallbackList _onReset;

    public ResetTargetController()
    {
        _onReset = new CallbackList();
    }

    protected override void OnEnabled() => StoreState();

    /// <summary>Records where every present target is now; replaces the earlier record.</summary>
    public void StoreState()
    {
        _resets = [];
        SceneObject?[] targets = _targets ?? [];
        for (int i = 0; i < targets.Length; i++)
        {
            SceneObject? target = targets[i];
            if (target is null || target.IsDestroyed) continue;
            SceneTransform placement = target.Transform;
            _resets.Add(new ResetTargetCache
            {
                StartPosition = placement.Position,
                StartRotation = placement.Rotation,
                Locomotion = target.GetComponent<LocomotionMotor>(),
                Placement = placement,
            });
        }
    }

    /// <summary>Puts every recorded target back, then raises the reset callbacks once.</summary>
    public void ResetTarget()
    {
        for (int i = 0; i < _resets.Count; i++)
        {
            ResetTargetCache entry = _resets[i];
            LocomotionMotor? motor = entry.Locomotion;
            if (motor is not null && !motor.IsDestroyed)
            {
                // Stop the abilities before anything moves, so a fall gives its gravity back first.
                for (int a = motor.ActiveAbilities.Count - 1; a >= 0; a--) motor.ActiveAbilities[a].RequestStop(force: true);
                motor.ResetMotor();
                motor.SetPosition(entry.StartPosition, snapAnimator: true);
                motor.SetRotation(entry.StartRotation, snapAnimator: true);
            }
            else if (entry.Placement is { } placement && !placement.Object.IsDestroyed)
            {
                placement.SetPositionAndRotation(entry.StartPosition, entry.StartRotation);
            }
        }
        _onReset.Invoke();
    }

    private struct ResetTargetCache
    {
        public Vec3 StartPosition;
        public Quat StartRotation;
        public LocomotionMotor? Locomotion;
        public SceneTransform? Placement;
    }
}
