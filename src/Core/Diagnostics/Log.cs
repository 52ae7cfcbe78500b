using System.Globalization;

namespace Tarvo.Core.Diagnostics;

/// <summary>
/// The engine log: information, warning and error lines with an optional context object, fanned
/// out to sinks. Formatting is culture-invariant ("True"/"False", plain decimal integers).
/// </summary>
public sealed class Log
{
    private ILogSink[] _sinks = [];
    private readonly object _gate = new();

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public void Info(string message, object? context = null) => Write(LogLevel.Information, message, context);
    public void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>An error line that carries the caught exception, so sinks such as crash reporting can see it.</summary>
    public void Error(string message, object? context, Exception? exception) => Write(LogLevel.Error, message, context, exception);

    public void InfoFormat(object? context, string format, params object?[] args) => Write(LogLevel.Information, Format(format, args), context);
    public void WarningFormat(object? context, string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args), context);
    public void ErrorFormat(object? context, string format, params object?[] args) => Write(LogLevel.Error, Format(format, args), context);

    /// <summary>Composite formatting with numbered placeholders, invariant culture.</summary>
    public static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    public void Write(LogLevel level, string message, object? context) => Write(level, message, context, null);

    /// <summary>Fans one line out to every sink; registered secrets are masked before any sink sees the text.</summary>
    public void Write(LogLevel level, string message, object? context, Exception? exception)
    {
        var entry = new LogEntry(level, SecretText.Mask(message), context, DateTime.UtcNow) { Exception = exception };
        ILogSink[] sinks = Volatile.Read(ref _sinks);
        for (int i = 0; i < sinks.Length; i++)
        {
            try { sinks[i].Write(entry); }
            catch (IOException) { /* a sink that cannot write must not take the game down */ }
        }
    }
}
