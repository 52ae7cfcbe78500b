using Tarvo.Controller.Abilities;
using Tarvo.Controller.Motor;
using Tarvo.Core.Audio;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Character;

/// <summary>
/// The character's one-shot sounds: a jump as it pushes off, a landing whose loudness grows with the speed of
/// the fall, and a grab as a climb starts. Each plays through a designer-set source; an empty source is silent.
/// </summary>
[OnePerObject]
public sealed class CharacterSounds : Component
{
    [DesignerField, Tooltip("Plays when a jump starts")]
    private AudioSource? _jumpSource = null;

    [DesignerField, Tooltip("Plays when the character lands, louder the faster it fell")]
    private AudioSource? _landingSource = null;

    [DesignerField, Tooltip("Plays when the character grabs a ledge to climb")]
    private AudioSource? _grabSource = null;

    [DesignerField, Tooltip("Landings slower than this (units per second) make no sound, so steps down are quiet"), Min(0f)]
    private float _silentLandingSpeed = 1.8f;

    [DesignerField, Tooltip("Fall speed (units per second) at which a landing is at its full volume"), Min(0f)]
    private float _loudLandingSpeed = 14.5f;

    [DesignerField, Tooltip("Volume, as a share of the source's, of the softest landing that is heard"), Range(0f, 1f)]
    private float _softLandingVolume = 0.2f;

    private LocomotionMotor? _motor;
    private JumpAbility? _jump;
    private CharacterAbility? _climb;
    private bool _wasGrounded = true;
    private bool _wasJumping;
    private bool _wasClimbing;
    private float _fallSpeed;

    /// <summary>The volume share of the last landing that was heard, for tests; 0 before any.</summary>
    internal float LastLandingVolume { get; private set; }

    protected override void OnCreated() => _motor = GetComponent<LocomotionMotor>();

    protected override void OnStart()
    {
        _jump = GetComponent<JumpAbility>();
        _climb = GetComponent<Climbing>();
        if (_motor is not null) _wasGrounded = _motor.Grounded;
    }

    protected override void OnFrame()
    {
        LocomotionMotor? motor = _motor;
        if (!EngineObject.IsLive(motor)) return;

        bool jumping = EngineObject.IsLive(_jump) && _jump!.IsActive;
        if (jumping && !_wasJumping) Play(_jumpSource);
        _wasJumping = jumping;

        bool climbing = EngineObject.IsLive(_climb) && _climb!.IsActive;
        if (climbing && !_wasClimbing) Play(_grabSource);
        _wasClimbing = climbing;

        // The fastest the character fell while airborne; the landing move itself may already have slowed it.
        float down = -Vec3.Dot(motor!.Velocity, Vec3.Up);
        bool grounded = motor.Grounded;
        if (!grounded || !_wasGrounded) _fallSpeed = MathF.Max(_fallSpeed, down);
        if (grounded && !_wasGrounded && !climbing) Land(_fallSpeed);
        if (grounded || climbing) _fallSpeed = 0f;
        _wasGrounded = grounded;
    }

    private void Land(float speed)
    {
        if (!(speed > _silentLandingSpeed)) return;
        float span = _loudLandingSpeed - _silentLandingSpeed;
        float t = span > 0f ? MathUtil.Clamp01((speed - _silentLandingSpeed) / span) : 1f;
        float volume = _softLandingVolume + t * (1f - _softLandingVolume);
        LastLandingVolume = volume;
        if (EngineObject.IsLive(_landingSource)) _landingSource!.PlayScaled(volume);
    }

    private static void Play(AudioSource? source)
    {
        if (EngineObject.IsLive(source)) source!.Play();
    }
}
