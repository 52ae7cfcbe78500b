using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Storage;

namespace Tarvo.Sdk.Firebase;

/// <summary>
/// Writes crash reports into CrashReports/ in the user's data folder: one file per kind of fault,
/// an exception's type and the method it was thrown in, whatever its message says (a frame number
/// in the text must not make every frame a new report). A run writes at most
/// <see cref="MaxPerRun"/> reports and the folder keeps the newest <see cref="MaxKept"/>.
/// Registered secrets are masked in every report.
/// </summary>
internal static class CrashReporter
{
    public const string FOLDER = "CrashReports";
    public const int MaxPerRun = 20;
    public const int MaxKept = 100;

    private static readonly ConditionalWeakTable<Log, CrashLogSink> s_watched = new();
    private static readonly object s_gate = new();
    private static volatile bool s_collecting;
    private static bool s_unhandledHooked;
    private static int s_sequence;
    private static readonly HashSet<string> s_reported = [];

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

    public static void StopCollecting()
    {
        s_collecting = false;
        lock (s_gate) s_reported.Clear();
    }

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
            // Created exclusively: a name planted in the folder is never written through.
            File.OpenHandle(probe, FileMode.CreateNew, FileAccess.Write).Dispose();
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
        lock (s_gate)
        {
            if (s_reported.Count >= MaxPerRun || !s_reported.Add(KindOf(exception))) return null;
        }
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
            int n = Interlocked.Increment(ref s_sequence);
            string name = string.Create(CultureInfo.InvariantCulture, $"crash-{now:yyyyMMdd-HHmmss-fff}-{Environment.ProcessId}-{n}.txt");
            string path = Path.Combine(folder, name);
            AtomicFile.WriteText(path, SecretText.Mask(text.ToString()));
            KeepNewest(folder);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The fault's type and where it was thrown, with the same for what caused it.</summary>
    private static string KindOf(Exception exception)
    {
        var kind = new StringBuilder();
        for (Exception? e = exception; e is not null; e = e.InnerException)
        {
            System.Reflection.MethodBase? site = e.TargetSite;
            kind.Append(e.GetType().FullName).Append('@').Append(site?.DeclaringType?.FullName).Append('.').Append(site?.Name).Append(';');
        }
        return kind.ToString();
    }

    /// <summary>Removes the oldest reports past the folder's limit, from this run or earlier ones.</summary>
    private static void KeepNewest(string folder)
    {
        try
        {
            FileInfo[] reports = new DirectoryInfo(folder).GetFiles("crash-*.txt");
            if (reports.Length <= MaxKept) return;
            foreach (FileInfo old in reports.OrderBy(static f => f.LastWriteTimeUtc).ThenBy(static f => f.Name, StringComparer.Ordinal).Take(reports.Length - MaxKept))
                old.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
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
