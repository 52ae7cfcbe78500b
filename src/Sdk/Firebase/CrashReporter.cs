/*
 * Turns exceptions into text reports, one file each, from two sources: the process-wide unhandled
 * exception event and the sinks attached to watched logs. Both sources end in CrashReporter.Write,
 * which builds the text, masks it and writes the file. Watch may be called before or after
 * StartCollecting, because handler and sinks yield files only while the collecting flag is set.
 * The gate guards the watched table and the hook flag; the collecting flag is volatile and read
 * without it.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Tarvo.Core.Diagnostics;

namespace Tarvo.Sdk.Firebase;

/// <summary>
/// Writes crash reports into CrashReports/ in the user's data folder: one file per unhandled exception
/// and per error the engine caught in a callback. Registered secrets are masked in every report.
/// </summary>
internal static class CrashReporter
{
    public const string FOLDER = "CrashReports";

    /// <summary>
    /// Keys are held weakly, so watching a log does not keep it alive. The sink's own reference to
    /// the log does not either, because the table ties a value's lifetime to its key.
    /// </summary>
    private static readonly ConditionalWeakTable<Log, CrashLogSink> s_watched = new();
    private static readonly object s_gate = new();
    private static volatile bool s_collecting;
    private static bool s_unhandledHooked;
    private static int s_sequence;

    public static bool IsCollecting => s_collecting;

    public static void StartCollecting()
    {
        lock (s_gate)
        {
            // The handler is never removed, so without this check a stop followed by another start
            // would hook it twice and write two reports for one exception.
            if (!s_unhandledHooked)
            {
                AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
                s_unhandledHooked = true;
            }
        }
        s_collecting = true;
        List<Log> logs;
        // The logs are copied under the gate and written to after it is released, so this
        // announcement runs no sink while the gate is held.
        lock (s_gate) logs = s_watched.Select(static w => w.Key).ToList();
        foreach (Log log in logs) log.Info("[Crashlytics] Collecting crash reports.");
    }

    public static void StopCollecting() => s_collecting = false;

    /// <summary>Reports the errors logged with an exception on this log, once per log.</summary>
    public static void Watch(Log log)
    {
        lock (s_gate)
        {
            if (s_watched.TryGetValue(log, out _)) return;
            var sink = new CrashLogSink(log);
            s_watched.Add(log, sink);
            log.AddSink(sink);
        }
    }

    /// <summary>The dependency check: the report folder must be writable.</summary>
    public static DependencyStatus CheckReportFolder()
    {
        try
        {
            string folder = SdkDataFolder.For(FOLDER);
            string probe = Path.Combine(folder, ".probe-" + Guid.NewGuid().ToString("N"));
            File.WriteAllText(probe, string.Empty);
            File.Delete(probe);
            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
    }

    /// <summary>Writes one report; null when not collecting or the file cannot be written.</summary>
    public static string? Write(Exception exception, string origin, object? context)
    {
        if (!s_collecting) return null;
        bool fatal = Crashlytics.ReportUncaughtExceptionsAsFatal;
        DateTime now = DateTime.UtcNow;
        var text = new StringBuilder();
        text.Append("Crash report").AppendLine();
        text.Append("Time: ").Append(now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)).AppendLine(" UTC");
        text.Append("Fatal: ").Append(fatal ? "True" : "False").AppendLine();
        text.Append("Origin: ").Append(origin).AppendLine();
        if (context is not null) text.Append("Context: ").Append(context).AppendLine();
        text.AppendLine().Append(exception).AppendLine();
        try
        {
            string folder = SdkDataFolder.For(FOLDER);
            // The counter keeps names apart when two reports fall in the same millisecond, with
            // endings such as -1 and -2; the process id separates processes that share the folder.
            int n = Interlocked.Increment(ref s_sequence);
            string name = string.Create(CultureInfo.InvariantCulture, $"crash-{now:yyyyMMdd-HHmmss-fff}-{Environment.ProcessId}-{n}.txt");
            string path = Path.Combine(folder, name);
            SdkDataFolder.WriteAtomically(path, SecretText.Mask(text.ToString()));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        // ExceptionObject is typed as object and may hold something other than an Exception, in
        // which case nothing is written.
        if (e.ExceptionObject is Exception exception) Write(exception, "unhandled exception", null);
    }

    /// <summary>Turns logged errors that carry an exception into reports.</summary>
    private sealed class CrashLogSink(Log log) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Exception is null || !s_collecting) return;
            string? path = CrashReporter.Write(entry.Exception, "engine callback", entry.Context);
            // This line comes back to the sink through the same log, but it passes no exception,
            // so the first check ends the recursion.
            if (path is not null) log.Info("[Crashlytics] Crash report written to " + Path.GetFileName(path));
        }
    }
}
