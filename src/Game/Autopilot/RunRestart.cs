using Tarvo.Controller.Motor;
using Tarvo.Core.Mathematics;
using Tarvo.Helper;
using Timer = Tarvo.Helper.Timer;

namespace Tarvo.Game.Autopilot;

/// <summary>
/// Starts a run again from the start platform: what the pause menu's restart does to the
/// character. Abilities stop first (so a fall gives its gravity back), the motor forgets its
/// motion, then the character goes back to where it stood when the run began, and is held
/// there until the sections around the start have streamed back in: the sections it left were
/// unloaded, and the floor may take a while to come back under slow or failing loads.
/// </summary>
internal sealed class RunRestart
{
    private readonly LocomotionMotor _player;
    private readonly ResetTargetController? _reset;
    private readonly Timer? _timer;
    private readonly Vec3 _startPosition;
    private readonly Quat _startRotation;

    /// <param name="reset">The scene's reset to the start, which the pause menu's restart runs; without one the character is put back here.</param>
    /// <param name="timer">The run timer, reset with the run.</param>
    public RunRestart(LocomotionMotor player, ResetTargetController? reset, Timer? timer)
    {
        _player = player;
        _reset = reset;
        _timer = timer;
        _startPosition = player.Position;
        _startRotation = player.Rotation;
    }

    /// <summary>True from a restart until the ground under the start is back.</summary>
    public bool Holding { get; private set; }

    /// <summary>The run timer is counting (between the start trigger and the finish).</summary>
    public bool TimerRunning => _timer is { IsDestroyed: false, Enabled: true };

    /// <summary>The run's time on the run timer, when the scene has one.</summary>
    public float? TimerSeconds => _timer is { IsDestroyed: false } t ? t.Elapsed : null;

    public void Restart()
    {
        if (_reset is { IsDestroyed: false })
        {
            _reset.ResetTarget();
        }
        else
        {
            for (int a = _player.ActiveAbilities.Count - 1; a >= 0; a--) _player.ActiveAbilities[a].RequestStop(force: true);
            _player.ResetMotor();
            _player.SetPosition(_startPosition, snapAnimator: true);
            _player.SetRotation(_startRotation, snapAnimator: true);
        }
        if (_timer is { IsDestroyed: false })
        {
            _timer.StopTimer();
            _timer.ResetTimer();
        }
        Hold();
    }

    /// <summary>Keeps the character where it is until <see cref="ReleaseWhenLoaded"/> finds its sections there.</summary>
    public void Hold()
    {
        if (!Holding) Flow.ClimberHold.Hold(_player);
        Holding = true;
    }

    /// <summary>Lets the character go once every section the start wants is there; true on the frame it does.</summary>
    public bool ReleaseWhenLoaded(StreamWatch watch)
    {
        if (!Holding || !watch.AllWantedPresent(_player.Position.Y)) return false;
        Flow.ClimberHold.Release(_player);
        Holding = false;
        return true;
    }
}
