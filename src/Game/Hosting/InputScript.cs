using System.Globalization;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Storage;

namespace Tarvo.Game.Hosting;

/// <summary>
/// Timed key presses played into the game's input as if a player held the keys, so a recording or a listening
/// test plays the same session every time. One step a line: "SECONDS down KEY", "SECONDS up KEY",
/// "SECONDS look DX DY" (the mouse moved by so many pixels in that frame, as a player turning the view) or
/// "SECONDS quit", seconds counted from the first frame; blank lines and lines starting with # are skipped.
/// Keys held by the script add to the real keyboard, never hide it.
/// </summary>
public sealed class InputScript
{
    /// <summary>Far longer than any script a person writes; what is larger is not a script.</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    // Exact names only: Enum.Parse would read "A,B" as flags and press the key whose number is their sum.
    private static readonly Dictionary<string, Key> s_keys = Enum.GetNames<Key>()
        .Where(n => n is not nameof(Key.None) and not nameof(Key.Count))
        .ToDictionary(n => n, Enum.Parse<Key>, StringComparer.OrdinalIgnoreCase);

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
        string text;
        try
        {
            text = BoundedFile.ReadAllText(path, MaxBytes, "input scripts");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new FormatException($"{PrintableText.Of(path)}: {(e is ArgumentException or NotSupportedException ? "cannot be read: " + e.Message : BoundedFile.Why(e))}");
        }
        return Parse(text.Split('\n'), path);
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
            string where = $"{PrintableText.Of(name)}:{i + 1}";
            if (!double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double at) || !double.IsFinite(at) || at < 0)
                throw new FormatException($"{where}: '{PrintableText.Of(words[0])}' is not a time in seconds (0 or more)");
            Step step = words.Length switch
            {
                2 when words[1] == "quit" => new Step(at, StepKind.Quit, Key.None),
                3 when words[1] is "down" or "up" => new Step(at, words[1] == "down" ? StepKind.Down : StepKind.Up, ParseKey(words[2], where)),
                4 when words[1] == "look" => new Step(at, StepKind.Look, Key.None, new Vec2(ParsePixels(words[2], where), ParsePixels(words[3], where))),
                _ => throw new FormatException($"{where}: expected 'SECONDS down KEY', 'SECONDS up KEY', 'SECONDS look DX DY' or 'SECONDS quit', not '{PrintableText.Of(line)}'"),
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
            else if (s.Kind == StepKind.Look) input.AddMouseDelta(s.Look);
            else _held[(int)s.Key] = s.Kind == StepKind.Down;
            // Without a window nothing else lets the key go.
            if (s.Kind == StepKind.Up) input.SetKey(s.Key, false);
        }
        for (int k = 0; k < _held.Length; k++)
            if (_held[k]) input.SetKey((Key)k, true);
    }

    private static Key ParseKey(string text, string where)
    {
        if (s_keys.TryGetValue(text, out Key key)) return key;
        throw new FormatException($"{where}: unknown key '{PrintableText.Of(text)}' (one name a step, as W, Space, LeftShift)");
    }

    // More than any mouse moves in a frame; a larger number is a typing slip, not a look.
    private const float MostPixels = 100_000f;

    private static float ParsePixels(string text, string where)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float pixels) && float.IsFinite(pixels) && MathF.Abs(pixels) <= MostPixels) return pixels;
        throw new FormatException($"{where}: '{PrintableText.Of(text)}' is not a mouse move in pixels (at most {MostPixels:0} either way)");
    }

    private enum StepKind { Down, Up, Look, Quit }

    private readonly record struct Step(double At, StepKind Kind, Key Key, Vec2 Look = default);
}
