using Tarvo.Controller.Abilities;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Character;

/// <summary>
/// The fall, with gravity that grows over the fall's time: while falling, the motor's gravity
/// amount follows <see cref="GravityScale"/>; when the fall ends it goes back to the value found
/// at initialisation.
/// </summary>
[OnePerObject]
public sealed class FallScale : FallAbility
{
    private float _timer;
    private float _startGravityScale;

    [DesignerField, Tooltip("The changing effect of gravity over the time of falling")]
    public Curve GravityScale { get; private set; } = Curve.Linear(0f, 0.2f, 1f, 1f);

    internal float FallTime => _timer;

    protected override void OnInitialize(SceneObject host)
    {
        base.OnInitialize(host);
        _startGravityScale = Motor.GravityAmount;
    }

    protected override bool OnWillStart()
    {
        _timer = 0f;
        return base.OnWillStart();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        // Should the base's update end the fall, its stop has already put gravity back: keep it.
        if (!IsActive) return;
        _timer += Time.DeltaTime;
        Motor.GravityAmount = GravityScale.Evaluate(_timer);
    }

    protected override void OnStopped(bool force)
    {
        base.OnStopped(force);
        Motor.GravityAmount = _startGravityScale;
    }
}
