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
            using var sink = new FileLogSink(UserDataPaths.LogFile, fallback: TextWriter.Null);
            // This line goes to the file without the engine's log, so it is masked here: a service
            // identifier in an exception's text must not reach the file in clear.
            sink.Write(new LogEntry(LogLevel.Error, SecretText.Mask("The game stopped on an internal error: " + e), null, DateTime.UtcNow));
            return sink.Failed ? "the log file could not be written" : "details in " + UserDataPaths.LogFile;
        }
        catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
        {
            return "the log file could not be written";
        }
    }
}
