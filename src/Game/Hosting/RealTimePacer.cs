using System.Diagnostics;

namespace Tarvo.Game.Hosting;

/// <summary>
/// Holds frames of game time given by something other than the clock (a replay's recorded lengths)
/// to real time, so a replay in the window plays at the speed it was recorded.
/// </summary>
internal sealed class RealTimePacer
{
    // A frame behind by more than this is not made up later: the pace restarts from now.
    private const double MostBehindSeconds = 0.25;

    private readonly Stopwatch _wall = new();
    private double _played;

    public void Wait(float frameSeconds)
    {
        if (!_wall.IsRunning)
        {
            _wall.Start();
            return;
        }
        if (float.IsFinite(frameSeconds) && frameSeconds > 0f) _played += frameSeconds;
        double ahead = _played - _wall.Elapsed.TotalSeconds;
        if (ahead < -MostBehindSeconds) _played = _wall.Elapsed.TotalSeconds;
        else if (ahead > 0d) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }
}
