using Tarvo.Controller.Motor;
using Tarvo.Core.Mathematics;

namespace Tarvo.Game.Autopilot;

/// <summary>
/// Starts a run again from the start platform: what the pause menu's restart does to the
/// character. Abilities stop first (so a fall gives its gravity back), the motor forgets its
/// motion, then the character goes back to where it stood when the run began.
/// </summary>
internal sealed class RunRestart
{
    private readonly LocomotionMotor _player;
    private readonly Vec3 _startPosition;
    private readonly Quat _startRotation;

    public RunRestart(LocomotionMotor player)
    {
        _player = player;
        _startPosition = player.Position;
        _startRotation = player.Rotation;
    }

    public void Restart()
    {
        for (int a = _player.ActiveAbilities.Count - 1; a >= 0; a--) _player.ActiveAbilities[a].RequestStop(force: true);
        _player.ResetMotor();
        _player.SetPosition(_startPosition, snapAnimator: true);
        _player.SetRotation(_startRotation, snapAnimator: true);
    }
}
