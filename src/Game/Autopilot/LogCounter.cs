using Tarvo.Core.Diagnostics;

namespace Tarvo.Game.Autopilot;

/// <summary>Counts the errors and caught exceptions the engine logs during runs, keeping the first few for the report.</summary>
internal sealed class LogCounter : ILogSink
{
    private const int Kept = 20;
    private readonly object _gate = new();
    private readonly List<string> _first = [];

    public int Errors { get; private set; }
    public int Exceptions { get; private set; }
    public int Warnings { get; private set; }

    public IReadOnlyList<string> FirstErrors
    {
        get { lock (_gate) return _first.ToArray(); }
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Warning)
        {
            lock (_gate) Warnings++;
            return;
        }
        if (entry.Level != LogLevel.Error) return;
        // Callbacks that threw are logged with the exception's text (type, message and stack).
        bool exception = entry.Exception is not null || entry.Message.Contains("Exception: ", StringComparison.Ordinal);
        lock (_gate)
        {
            Errors++;
            if (exception) Exceptions++;
            if (_first.Count < Kept) _first.Add(FirstLine(entry.Message));
        }
    }

    /// <summary>An exception that escaped a frame altogether.</summary>
    public void Escaped(Exception e)
    {
        lock (_gate)
        {
            Errors++;
            Exceptions++;
            if (_first.Count < Kept) _first.Add(FirstLine(e.ToString()));
        }
    }

    private static string FirstLine(string text)
    {
        int n = text.IndexOf('\n');
        return n < 0 ? text : text[..n].TrimEnd('\r');
    }
}
