using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;

namespace Tarvo.Game.Autopilot;

/// <summary>
/// Whether the scene has come to rest, before the first run and after the last: the start held no
/// more, the sections around the character there and no background read left (in lockstep), the
/// character standing. A scene that never settles is taken as settled after a while.
/// </summary>
internal sealed class SettleCheck(GameEngine engine, LocomotionMotor player, StreamWatch watch, RunRestart restart, bool lockstep)
{
    private const int SettleFrames = 30;
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(20);

    public bool Settled(PhaseClock phase) =>
        (phase.Frames >= SettleFrames && !restart.Holding && watch.Settled && watch.AllWantedPresent(player.Position.Y) && player.Grounded
            && (!lockstep || engine.Content.Resources.BackgroundWork == 0))
        || phase.Elapsed > SettleLimit;
}
