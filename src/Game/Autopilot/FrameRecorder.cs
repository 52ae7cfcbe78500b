using System.Diagnostics;
using Tarvo.Core.Engine;

namespace Tarvo.Game.Autopilot;

/// <summary>What each frame did, into the statistics and the frame log: its tick's wall time and allocations, and whether sections streamed.</summary>
internal sealed class FrameRecorder(GameEngine engine, StreamWatch watch, FrameStats stats, RunOutputs outputs)
{
    private int _templatesBuilt = engine.Content.Resources.TemplatesBuilt;
    private int _sliceFrames = engine.Content.Resources.SliceFrames;

    /// <param name="time">Seconds since the session started.</param>
    public void Record(long tickTimestampTicks, long allocatedBytes, double time, float height)
    {
        // A read whose section stopped wanting it still builds its template: a load's work, with no new content shown.
        int templates = engine.Content.Resources.TemplatesBuilt, slices = engine.Content.Resources.SliceFrames;
        // A frame that built a template, or a slice of one ahead of its load, is a load's work too.
        bool completedLoad = watch.CompletedLoad || templates != _templatesBuilt || slices != _sliceFrames;
        _templatesBuilt = templates;
        _sliceFrames = slices;
        bool streaming = completedLoad || watch.OtherStreaming || !watch.Settled;
        float tickMs = (float)(tickTimestampTicks * 1000d / Stopwatch.Frequency);
        stats.Add(tickMs, allocatedBytes, completedLoad, streaming, watch.OtherStreaming);
        outputs.LogFrame(time, tickMs, allocatedBytes, height, completedLoad, watch.OtherStreaming, watch.Present);
    }
}
