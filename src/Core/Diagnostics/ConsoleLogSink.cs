namespace Tarvo.Core.Diagnostics;

/// <summary>Information to standard output, warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        TextWriter w = entry.Level == LogLevel.Information ? Console.Out : Console.Error;
        w.WriteLine(entry.ToString());
    }
}
