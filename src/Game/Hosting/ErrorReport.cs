namespace Tarvo.Game.Hosting;

/// <summary>A fault of the game itself: the stack trace into the log file, one line for the player, exit 1.</summary>
public static class ErrorReport
{
    public const int ExitCode = 1;

    public static int Report(Exception e, TextWriter stderr)
    {
        string where = CrashLog.Write(e);
        stderr.WriteLine($"internal error: {Core.Content.ContentException.Printable(e.Message)} ({where})");
        return ExitCode;
    }
}
