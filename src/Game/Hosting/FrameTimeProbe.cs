using System.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Rendering;

namespace Tarvo.Game.Hosting;

/// <summary>
/// Measures the window's frame time with the main light's shadows on and off side by side in one run:
/// the first half of the run with the player standing, the second with it running forward (the run and
/// forward keys held for it), shadows switched on and off every few frames throughout. Each frame's time
/// goes into the bucket of its half and shadow setting, skipping warm-up and the frames just after a
/// switch; the medians are logged at the end.
/// </summary>
internal sealed class FrameTimeProbe
{
    private const int SwitchEvery = 12, SettleAfterSwitch = 2, WarmUp = 90;

    private readonly int _frames;
    private readonly RenderPipelineSettings _on;
    private readonly RenderPipelineSettings _off;
    private readonly double[][] _times;
    private readonly int[] _counts = new int[4];
    private readonly Stopwatch _watch = new();
    private int _bucket = -1;

    public FrameTimeProbe(GameEngine engine, int frames)
    {
        _frames = frames;
        _on = engine.Rendering.RenderPipeline;
        _off = _on.Clone();
        _off.MainLightShadowsSupported = false;
        _times = [new double[frames], new double[frames], new double[frames], new double[frames]];
    }

    /// <summary>At the start of a frame, after input was read: sets this frame's shadows and held keys.</summary>
    public void BeginFrame(GameEngine engine, int frame)
    {
        bool running = frame > _frames / 2;
        int local = running ? frame - _frames / 2 : frame;
        bool shadows = (local / SwitchEvery) % 2 == 0;
        engine.Rendering.RenderPipeline = shadows ? _on : _off;
        if (running)
        {
            engine.Input.SetKey(Key.W, true);
            engine.Input.SetKey(Key.LeftShift, true);
        }
        bool counted = local > WarmUp && local % SwitchEvery >= SettleAfterSwitch;
        _bucket = counted ? (running ? 2 : 0) + (shadows ? 0 : 1) : -1;
        _watch.Restart();
    }

    /// <summary>After the frame was shown.</summary>
    public void EndFrame()
    {
        double ms = _watch.Elapsed.TotalMilliseconds;
        if (_bucket >= 0) _times[_bucket][_counts[_bucket]++] = ms;
    }

    public string Report()
    {
        double stillOn = Median(0), stillOff = Median(1), runOn = Median(2), runOff = Median(3);
        return FormattableString.Invariant(
            $"Frame time, median ms: still, shadows on {stillOn:F2}, off {stillOff:F2} (frame rate on/off {stillOff / stillOn:F2}); running, on {runOn:F2}, off {runOff:F2} (on/off {runOff / runOn:F2}); frames counted {_counts[0]}, {_counts[1]}, {_counts[2]}, {_counts[3]}.");
    }

    private double Median(int bucket)
    {
        int n = _counts[bucket];
        if (n == 0) return double.NaN;
        double[] sorted = _times[bucket][..n];
        Array.Sort(sorted);
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) * 0.5;
    }
}
