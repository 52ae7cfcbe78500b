using Tarvo.Game.Autopilot;

namespace Tarvo.Game.Hosting;

/// <summary>
/// The files a run writes at its end (report, recording, frame log) are tried before it starts: a
/// path that cannot be written is one line and exit 2 now, not lost work after the runs.
/// </summary>
internal static class OutputPaths
{
    public static bool AllWritable(RunOptions run, TextWriter stderr) =>
        Writable("--report", run.ReportPath, stderr) && Writable("--record", run.RecordPath, stderr) && Writable("--frame-log", run.FrameLogPath, stderr);

    /// <summary>Whether a file can be made at the path: its folder is made if missing, and a scratch file next to it is created and removed.</summary>
    public static bool Writable(string option, string? path, TextWriter stderr)
    {
        if (path is null) return true;
        string? why = Problem(path);
        if (why is null) return true;
        stderr.WriteLine($"{option} {Core.Content.ContentException.Printable(path)} cannot be written: {why}");
        return false;
    }

    private static string? Problem(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            string folder = Path.GetDirectoryName(full) ?? full;
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.probe");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            if (File.Exists(full) && (File.GetAttributes(full) & FileAttributes.ReadOnly) != 0) return "the file is read-only";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
