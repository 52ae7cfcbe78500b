using System.Diagnostics;
using System.Globalization;
using Tarvo.Core.Diagnostics;

namespace Tarvo.Game.Hosting;

/// <summary>
/// For runs of a set length: the frame rate of the second half of the frames (the first half holds the
/// start-up and the world streaming in) and how many objects were drawn after culling, for the performance notes.
/// </summary>
internal sealed class RunFrameStats(int frames)
{
    private readonly Stopwatch _clock = new();
    private int _first = -1, _last;
    private long _drawn;
    private int _fewest = int.MaxValue, _most, _total;

    public void Sample(int frame, int drawn, int total)
    {
        if (frames <= 0 || frame <= frames / 2) return;
        if (_first < 0)
        {
            _first = frame;
            _clock.Start();
            return;
        }
        _last = frame;
        _drawn += drawn;
        _fewest = Math.Min(_fewest, drawn);
        _most = Math.Max(_most, drawn);
        _total = total;
    }

    public void Report(Log log)
    {
        // Nothing measured (a run without a set length, or too short to reach its second half): no line, not a rate of nothing.
        int counted = _last - _first;
        double seconds = _clock.Elapsed.TotalSeconds;
        if (_first < 0 || counted <= 0 || !(seconds > 0d)) return;
        double fps = counted / seconds;
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Frames {_first + 1} to {_last}: {fps:F1} frames per second; objects drawn after culling {_drawn / (double)counted:F0} on average (fewest {_fewest}, most {_most}) of {_total} renderers in the scene."));
    }
}
