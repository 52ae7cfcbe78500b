namespace Tarvo.Core.Diagnostics;

/// <summary>
/// Counts log lines that repeat, keyed by level, context and text. The first of each is let
/// through; later ones are counted and turned into a summary line at most once per interval.
/// Thread-safe; bounded, so a flood of different lines cannot grow it without end.
/// </summary>
internal sealed class RepeatCounter
{
    private const int MaxTracked = 1024;
    private static readonly TimeSpan s_interval = TimeSpan.FromSeconds(1);

    private readonly Dictionary<Key, State> _seen = [];
    private readonly object _gate = new();

    private readonly record struct Key(LogLevel Level, object? Context, string Message);

    private sealed class State(DateTime lastWritten)
    {
        public DateTime LastWritten = lastWritten;
        public int Counted;
    }

    /// <summary>Whether this line is the first of its kind (<paramref name="first"/>) and, when due, the summary to write.</summary>
    public LogEntry? Count(LogLevel level, string message, object? context, DateTime now, out bool first)
    {
        var key = new Key(level, context, message);
        lock (_gate)
        {
            if (!_seen.TryGetValue(key, out State? state))
            {
                if (_seen.Count >= MaxTracked) _seen.Clear();
                _seen[key] = new State(now);
                first = true;
                return null;
            }
            first = false;
            state.Counted++;
            if (now - state.LastWritten < s_interval) return null;
            return Summarise(key, state, now);
        }
    }

    public List<LogEntry> Drain(DateTime now)
    {
        var summaries = new List<LogEntry>();
        lock (_gate)
        {
            foreach ((Key key, State state) in _seen)
                if (state.Counted > 0) summaries.Add(Summarise(key, state, now));
        }
        return summaries;
    }

    private static LogEntry Summarise(Key key, State state, DateTime now)
    {
        string text = $"{FirstLine(key.Message)} (repeated {state.Counted} times)";
        state.Counted = 0;
        state.LastWritten = now;
        return new LogEntry(key.Level, text, key.Context, now);
    }

    private static string FirstLine(string message)
    {
        int end = message.IndexOf('\n');
        return (end < 0 ? message : message[..end]).TrimEnd('\r');
    }
}
