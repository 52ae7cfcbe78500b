/*
 * Collects one row per frame in memory through Add, in call order, and turns the rows into CSV
 * text only when Write is called, so adding a frame does no file work.
 */
using System.Globalization;
using System.Text;

namespace Tarvo.Game.Autopilot;

/// <summary>Every frame of a session as a CSV row (time, tick wall time, height, section events), for the performance charts.</summary>
internal sealed class FrameLog
{
    private readonly List<(double Time, float TickMs, long Allocated, float Height, byte Events, byte Present)> _rows = new(1 << 16);

    /// <summary>
    /// The two flags share one byte, completedLoad in bit 0 and otherStreaming in bit 1: both set
    /// store 3, which Write splits back into 1 and 1.
    /// </summary>
    public void Add(double time, float tickMs, long allocated, float height, bool completedLoad, bool otherStreaming, int present) =>
        _rows.Add((time, tickMs, allocated, height, (byte)((completedLoad ? 1 : 0) | (otherStreaming ? 2 : 0)), (byte)present));

    public void Write(string path)
    {
        var text = new StringBuilder("frame,simulatedSeconds,tickMs,allocatedBytes,height,completedLoad,otherStreaming,loadedSections\n");
        for (int i = 0; i < _rows.Count; i++)
        {
            var r = _rows[i];
            text.Append(CultureInfo.InvariantCulture, $"{i + 1},{r.Time:0.####},{r.TickMs:0.####},{r.Allocated},{r.Height:0.###},{r.Events & 1},{(r.Events >> 1) & 1},{r.Present}\n");
        }
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        Core.Content.SceneFile.WriteAtomically(full, Encoding.UTF8.GetBytes(text.ToString()));
    }
}
