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

    /// <summary>The clock repeats are counted against; tests set their own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Writes a line to every sink, with registered secrets masked before any sink sees the text. A
    /// caught error that repeats (same level, context and text, say a component throwing every
    /// frame) is written in full once; after that the repeats are only counted, and a one-line
    /// "repeated N times" summary goes out at most once a second. Lines without an exception are
    /// the game's own messages and are always written: a component that reports a fault each time
    /// it meets it must be heard each time.
    /// </summary>
    public void Write(LogLevel level, string message, object? context, Exception? exception)
    {
        DateTime now = Clock.GetUtcNow().UtcDateTime;
        message = SecretText.Mask(message);
        if (exception is not null && level != LogLevel.Information)
        {
            LogEntry? summary = _repeats.Count(level, message, context, now, out bool first);
            if (summary is { } s) Emit(s);
            if (!first) return;
        }
        Emit(new LogEntry(level, message, context, now) { Exception = exception });
    }

    /// <summary>Writes the summaries of repeats counted since their last one (at shutdown, say).</summary>
    public void FlushRepeats()
    {
        foreach (LogEntry summary in _repeats.Drain(Clock.GetUtcNow().UtcDateTime)) Emit(summary);
    }

    private readonly RepeatCounter _repeats = new();

    private void Emit(in LogEntry entry)
    {
        ILogSink[] sinks = Volatile.Read(ref _sinks);
        for (int i = 0; i < sinks.Length; i++)
        {
            try { sinks[i].Write(entry); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a sink that cannot write must not take the game down */ }
        }
    }
}
