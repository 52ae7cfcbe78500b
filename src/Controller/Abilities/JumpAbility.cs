using Tarvo.Core.Designer;

namespace Tarvo.Controller.Abilities;

/// <summary>
/// Jumps on a press of "Jump": sets the motor's accumulated gravity to the negative value that rises
/// exactly <see cref="JumpHeight"/> under the rise's gravity and the motor's step length, and stays
/// active while the character rises. Letting go of "Jump" during the rise cuts the rising speed, so a
/// tap hops and a hold jumps full height. With a <see cref="RiseTime"/> the rise has its own gravity
/// (a held jump takes that long to its top), and the fall that follows keeps the motor's, so the
/// character comes down quicker than it went up. A press shortly before landing still jumps on
/// landing, and so does a press shortly after walking off an edge; one jump per landing.
/// </summary>
[OnePerObject]
public sealed class JumpAbility : CharacterAbility
{
    private float _jumpHeight = 1.2f;
    private float _riseTime;
    private float _releaseCut = 0.6f;
    private float _pressTime = float.NegativeInfinity;
    private float _motorGravity;
    private bool _gravityReplaced;
    private bool _cut;
    private bool _usedSinceGrounded;

    public JumpAbility()
    {
        StartMode = AbilityStartMode.ButtonDown;
        StartInput = "Jump";
    }

    [DesignerField, Tooltip("How high the character's feet rise above the take-off point while Jump is held"), Min(0f)]
    public float JumpHeight
    {
        get => _jumpHeight;
        set => _jumpHeight = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    [DesignerField, Tooltip("Seconds a held jump takes to reach its height; 0 rises under the motor's own gravity"), Min(0f)]
    public float RiseTime
    {
        get => _riseTime;
        set => _riseTime = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    [DesignerField, Tooltip("The share of the rising speed kept when Jump is let go before the top; 1 makes every jump full height"), Range(0f, 1f)]
    public float ReleaseCut
    {
        get => _releaseCut;
        set => _releaseCut = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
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
        _cut = false;
        // A fall that was running (walking off an edge) ends; it starts again at the apex.
        FindAbility<FallAbility>()?.RequestStop(force: true);
        if (_riseTime > 0f && Motor.GravityMagnitude > 0f)
        {
            // h = g t^2 / 2 over the rise; the motor's gravity amount is that in its own units.
            _motorGravity = Motor.GravityAmount;
            _gravityReplaced = true;
            Motor.GravityAmount = 2f * _jumpHeight / (_riseTime * _riseTime * Motor.GravityMagnitude);
        }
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
        if (!(Motor.AccumulatedGravity < 0f))
        {
            RequestStop();
            return;
        }
        if (!_cut && !InputHeld)
        {
            _cut = true;
            Motor.AccumulatedGravity *= _releaseCut;
        }
    }

    // The fall after the top, a landing on a ledge or a forced stop all go back to the motor's own gravity.
    protected override void OnStopped(bool force)
    {
        if (!_gravityReplaced) return;
        _gravityReplaced = false;
        Motor.GravityAmount = _motorGravity;
    }
}
