using Tarvo.Core.Input;
using Tarvo.Game.Replay;

namespace Tarvo.Game.Autopilot;

/// <summary>The files a session writes at its end, as the options ask: the recording, the report, the frame log.</summary>
internal sealed class RunOutputs(RunOptions options)
{
    private readonly ReplayRecorder? _recorder = options.RecordPath is null ? null : new ReplayRecorder();
    private readonly FrameLog? _frameLog = options.FrameLogPath is null ? null : new FrameLog();

    public void Capture(InputState input, float delta, bool restart) => _recorder?.Capture(input, delta, restart);

    public void LogFrame(double time, float tickMs, long allocated, float height, bool completedLoad, bool otherStreaming, int present) =>
        _frameLog?.Add(time, tickMs, allocated, height, completedLoad, otherStreaming, present);

    /// <summary>Writes the files; false with the reason on stderr when one could not be written.</summary>
    public bool Write(Func<ReplayHeader> header, Func<RunReport.Inputs> report, TextWriter stderr)
    {
        try
        {
            _recorder?.Save(options.RecordPath!, header());
            if (options.ReportPath is { } path) RunReport.Write(path, report());
            _frameLog?.Write(options.FrameLogPath!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Could not write the run's files: {e.Message}");
            return false;
        }
    }
}
