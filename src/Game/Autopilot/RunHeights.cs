using Tarvo.Controller.Motor;

namespace Tarvo.Game.Autopilot;

/// <summary>What a running frame adds to the tally: the heights reached, frames under the floor, long falls.</summary>
internal sealed class RunHeights(RunTally tally, LocomotionMotor player)
{
    private const float LongFallSeconds = 4f;
    private float _airSeconds;

    public void NewRun() => _airSeconds = 0f;

    public void Track(float y, float frameSeconds)
    {
        if (y > tally.MaxHeight) tally.MaxHeight = y;
        if (y < tally.MinHeight) tally.MinHeight = y;
        if (y < -1f) tally.FramesBelowFloor++;
        if (!player.Grounded)
        {
            _airSeconds += frameSeconds;
            if (_airSeconds > LongFallSeconds && _airSeconds - frameSeconds <= LongFallSeconds) tally.LongFalls++;
        }
        else _airSeconds = 0f;
    }
}
