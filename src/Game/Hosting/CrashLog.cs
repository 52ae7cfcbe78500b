using Tarvo.Core.Diagnostics;

namespace Tarvo.Game.Hosting;

/// <summary>Puts the stack trace of a fault that ended the program into the log file, where a bug report can pick it up.</summary>
public static class CrashLog
{
    /// <summary>Where the details went, for the one line the player sees.</summary>
    public static string Write(Exception e)
    {
        try
        {
            using var sink = new FileLogSink(UserDataPaths.LogFile);
            sink.Write(new LogEntry(LogLevel.Error, "The game stopped on an internal error: " + e, null, DateTime.UtcNow));
            return "details in " + UserDataPaths.LogFile;
        }
        catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
        {
            return "the log file could not be written";
        }
    }
}
