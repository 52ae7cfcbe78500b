using Tarvo.Core.Designer;

namespace Tarvo.Controller.Abilities;

/// <summary>
/// Jumps on a press of "Jump": sets the motor's accumulated gravity to the negative value that rises
/// exactly <see cref="JumpHeight"/> under the motor's gravity and step length, and stays active while
/// the character rises. A press shortly before landing still jumps on landing, and so does a press
/// shortly after walking off an edge; one jump per landing.
/// </summary>
[OnePerObject]
public sealed class JumpAbility : CharacterAbility
{
    private float _jumpHeight = 1.2f;
    private float _pressTime = float.NegativeInfinity;
    private bool _usedSinceGrounded;

    public JumpAbility()
    {
        StartMode = AbilityStartMode.ButtonDown;
        StartInput = "Jump";
    }

    [DesignerField, Tooltip("How high the character's feet rise above the take-off point"), Min(0f)]
    public float JumpHeight
    {
        get => _jumpHeight;
        set => _jumpHeight = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    [DesignerField, Tooltip("Seconds after leaving the ground in which a jump is still allowed"), Min(0f)]
    public float CoyoteTime { get; set; } = 0.1f;

    [DesignerField, Tooltip("Seconds a press is remembered while the character cannot jump yet"), Min(0f)]
    public float JumpBuffer { get; set; } = 0.12f;

    public override bool CanStartAbility()
    {
        if (IsInitialized && Motor.Grounded) _usedSinceGrounded = false;
        if (!base.CanStartAbility()) return false;
        if (Motor.Grounded) return true;
        return !_usedSinceGrounded && Motor.AirborneTime <= CoyoteTime && !(Motor.AccumulatedGravity < 0f);
    }

    protected override bool IsStartInputSatisfied()
    {
        if (StartMode != AbilityStartMode.ButtonDown) return base.IsStartInputSatisfied();
        float now = Engine.Time.Time;
        if (InputPressed) _pressTime = now;
        return now - _pressTime <= JumpBuffer;
    }

    protected override bool OnWillStart()
    {
        _usedSinceGrounded = true;
        _pressTime = float.NegativeInfinity;
        // A fall that was running (walking off an edge) ends; it starts again at the apex.
        FindAbility<FallAbility>()?.RequestStop(force: true);
        float g = Motor.GravityAmount * Motor.GravityMagnitude * Motor.TimeScale;
        if (!(g > 0f) || !(Motor.GravityMagnitude > 0f)) return true;
        // The motor moves by the already-increased speed each step, which loses v0*dt/2 of height
        // against the continuous arc; solve h = v0^2/(2g) - v0*dt/2 for v0 so the apex is exact.
        float dt = Motor.SubstepLength(Engine.Time.DeltaTime);
        float half = g * dt * 0.5f;
        float v0 = half + MathF.Sqrt(half * half + 2f * g * _jumpHeight);
        Motor.AccumulatedGravity = -v0 / Motor.GravityMagnitude;
        Motor.Grounded = false;
        return true;
    }

    protected override void OnUpdate()
    {
        if (!(Motor.AccumulatedGravity < 0f)) RequestStop();
    }
}
