using System.Globalization;
using Tarvo.Core.Input;

namespace Tarvo.Game.Hosting;

/// <summary>
/// Timed key presses played into the game's input as if a player held the keys, so a recording or a listening
/// test plays the same session every time. One step a line: "SECONDS down KEY", "SECONDS up KEY" or
/// "SECONDS quit", seconds counted from the first frame; blank lines and lines starting with # are skipped.
/// Keys held by the script add to the real keyboard, never hide it.
/// </summary>
public sealed class InputScript
{
    private readonly Step[] _steps;
    private readonly bool[] _held = new bool[(int)Key.Count];
    private int _next;
    private double _clock;
    private bool _started;

    private InputScript(Step[] steps) => _steps = steps;

    /// <summary>Whether the script has a quit step, so a run can last as long as the script.</summary>
    public bool Quits => Array.Exists(_steps, s => s.Kind == StepKind.Quit);

    /// <summary>Whether a quit step has been reached.</summary>
    public bool Finished { get; private set; }

    /// <summary>Reads a script; a file that cannot be read or a bad line fails with the file, the line and what is wrong.</summary>
    public static InputScript Load(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new FormatException($"{path}: cannot be read ({e.Message})");
        }
        return Parse(lines, path);
    }

    /// <summary>The script, or null with the reason on stderr.</summary>
    public static InputScript? TryLoad(string path, TextWriter stderr)
    {
        try
        {
            return Load(path);
        }
        catch (FormatException e)
        {
            stderr.WriteLine(e.Message);
            return null;
        }
    }

    public static InputScript Parse(IReadOnlyList<string> lines, string name)
    {
        var steps = new List<Step>();
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string where = $"{name}:{i + 1}";
            if (!double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double at) || !double.IsFinite(at) || at < 0)
                throw new FormatException($"{where}: '{words[0]}' is not a time in seconds (0 or more)");
            Step step = words.Length switch
            {
                2 when words[1] == "quit" => new Step(at, StepKind.Quit, Key.None),
                3 when words[1] is "down" or "up" => new Step(at, words[1] == "down" ? StepKind.Down : StepKind.Up, ParseKey(words[2], where)),
                _ => throw new FormatException($"{where}: expected 'SECONDS down KEY', 'SECONDS up KEY' or 'SECONDS quit', not '{line}'"),
            };
            steps.Add(step);
        }
        // Steps at the same time keep their order in the file.
        return new InputScript([.. steps.Select((s, i) => (s, i)).OrderBy(p => p.s.At).ThenBy(p => p.i).Select(p => p.s)]);
    }

    /// <summary>Advances the script's clock by a frame and presses its held keys into this frame's input.</summary>
    public void Apply(InputState input, float frameSeconds)
    {
        // The first frame's length is the time the game took to start, not time played.
        if (_started && float.IsFinite(frameSeconds) && frameSeconds > 0f) _clock += frameSeconds;
        _started = true;
        while (_next < _steps.Length && _steps[_next].At <= _clock)
        {
            Step s = _steps[_next++];
            if (s.Kind == StepKind.Quit) Finished = true;
            else _held[(int)s.Key] = s.Kind == StepKind.Down;
            // Without a window nothing else lets the key go.
            if (s.Kind == StepKind.Up) input.SetKey(s.Key, false);
        }
        for (int k = 0; k < _held.Length; k++)
            if (_held[k]) input.SetKey((Key)k, true);
    }

    private static Key ParseKey(string text, string where)
    {
        if (Enum.TryParse(text, ignoreCase: true, out Key key) && key is > Key.None and < Key.Count && Enum.IsDefined(key) && !int.TryParse(text, out _)) return key;
        throw new FormatException($"{where}: unknown key '{text}' (names as W, Space, LeftShift)");
    }

    private enum StepKind { Down, Up, Quit }

    private readonly record struct Step(double At, StepKind Kind, Key Key);
}
