using Tarvo.Controller.Motor;
using Tarvo.Core.Audio;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Character;

/// <summary>
/// Plays the movement sound while the character is grounded and steered, its pitch rising with
/// the length of the steering input (not the actual velocity: pushing against a wall is heard).
/// </summary>
[OnePerObject]
public sealed class MovementAudio : Component
{
    [DesignerField, Range(0f, 1f)]
    private float _playbackThreshold = 0.2f;

    [DesignerField]
    private AudioSource? _playbackSource = null;

    [DesignerField]
    private float _lowMovementThreshold = 0.2f;

    [DesignerField]
    private float _highMovementThreshold = 1.75f;

    [DesignerField]
    private float _lowPitchValue = 1f;

    [DesignerField]
    private float _highPitchValue = 2f;

    private LocomotionMotor? _locomotion;
    private bool _isPlaying;

    internal bool IsPlaying => _isPlaying;

    protected override void OnCreated()
    {
        // The sound needs a motor to listen to, so one comes with it.
        _locomotion = GetComponent<LocomotionMotor>() ?? Object.AddComponent<LocomotionMotor>();
    }

    protected override void OnFrame()
    {
        LocomotionMotor? motor = _locomotion;
        if (!EngineObject.IsLive(motor)) return;

        float speed = motor!.InputVector.Magnitude;
        bool play = motor.Grounded && speed > _playbackThreshold;
        AudioSource? source = EngineObject.IsLive(_playbackSource) ? _playbackSource : null;

        if (play != _isPlaying)
        {
            _isPlaying = play;
            if (play) source?.Play();
            else source?.Stop();
        }

        if (_isPlaying && source is not null)
            source.Pitch = _lowPitchValue + PitchBlend(speed) * (_highPitchValue - _lowPitchValue);
    }

    private float PitchBlend(float speed)
    {
        float span = _highMovementThreshold - _lowMovementThreshold;
        // Equal thresholds make a step at the threshold instead of a division by zero.
        if (span == 0f) return speed >= _lowMovementThreshold ? 1f : 0f;
        return MathUtil.Clamp01((speed - _lowMovementThreshold) / span);
    }
}
