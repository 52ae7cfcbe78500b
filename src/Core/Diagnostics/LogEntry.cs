namespace Tarvo.Core.Diagnostics;

/// <summary>One log line with the object the log viewer links it to.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, object? Context, DateTime TimeUtc)
{
    /// <summary>The error behind the line when one was caught (an engine callback that failed), for crash reporting.</summary>
    public Exception? Exception { get; init; }

    public override string ToString()
    {
        string level = Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        // The message was masked when it was logged; an object's name can hold a secret just as well.
        return Context is null ? $"{level}: {Message}" : $"{level}: {Message} (context: {SecretText.Mask(Context.ToString() ?? string.Empty)})";
    }
}
