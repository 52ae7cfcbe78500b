using Tarvo.Controller.Motor;
using Tarvo.Core.Mathematics;

namespace Tarvo.Game.Autopilot;

/// <summary>
/// Whether the character is on the finish platform: the route's last waypoint reached, or the run
/// timer stopped by the finish trigger there (a finish panel may stop play before the last step is taken).
/// </summary>
internal sealed class FinishCheck(RouteMap map, LocomotionMotor player, RunRestart restart)
{
    private bool _timerRan;

    public void NewRun() => _timerRan = false;

    /// <summary>Called every running frame: notes whether the run timer has run, then checks the finish.</summary>
    public bool AtFinish()
    {
        _timerRan |= restart.TimerRunning;
        if (map.FinishOrder is not { } order || map.Find(order) is not { } finish) return false;
        Vec3 p = player.Position, f = finish.Transform.Position;
        if (_timerRan && !restart.TimerRunning && p.Y > f.Y - 1.5f) return true;
        float dx = p.X - f.X, dz = p.Z - f.Z, r = finish.Radius + 0.3f;
        return player.Grounded && dx * dx + dz * dz <= r * r && MathF.Abs(p.Y - f.Y) < 0.6f;
    }
}
