using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tarvo.Game.Hosting;

/// <summary>
/// Options whose values are parsed here, not by the library: text, a number out of range, NaN,
/// infinity or an empty path is one error naming the option, and never a throw later.
/// </summary>
internal static class CheckedOptions
{
    public static Option<int> Whole(string name, string description, string helpName, int min, int max, int? fallback = null)
    {
        var option = new Option<int>(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = r =>
            {
                string text = Token(r);
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
                r.AddError($"{name} wants a whole number from {min} to {max}, not '{Shown(text)}'.");
                return fallback ?? 0;
            },
        };
        if (fallback is { } value) option.DefaultValueFactory = _ => value;
        return option;
    }

    /// <summary>A finite number within the range; <paramref name="aboveMin"/> leaves the minimum itself out.</summary>
    public static Option<double> Number(string name, string description, string helpName, double min, double max, string range, double fallback = 0d, bool aboveMin = false)
    {
        var option = new Option<double>(name)
        {
            Description = description,
            HelpName = helpName,
            DefaultValueFactory = _ => fallback,
            CustomParser = r =>
            {
                string text = Token(r);
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v)
                    && (aboveMin ? v > min : v >= min) && v <= max) return v;
                r.AddError($"{name} wants {range}, not '{Shown(text)}'.");
                return fallback;
            },
        };
        return option;
    }

    public static Option<float> Single(string name, string description, string helpName, float min, float max, string range, float fallback = 0f, bool aboveMin = false)
    {
        var option = new Option<float>(name)
        {
            Description = description,
            HelpName = helpName,
            DefaultValueFactory = _ => fallback,
            CustomParser = r =>
            {
                string text = Token(r);
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
                    && (aboveMin ? v > min : v >= min) && v <= max) return v;
                r.AddError($"{name} wants {range}, not '{Shown(text)}'.");
                return fallback;
            },
        };
        return option;
    }

    /// <summary>A path: not empty, no control characters.</summary>
    public static Option<string?> Path(string name, string description, string helpName)
    {
        var option = new Option<string?>(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = r =>
            {
                string text = Token(r);
                if (text.Trim().Length > 0 && !text.Any(char.IsControl)) return text;
                r.AddError($"{name} wants a path, not '{Shown(text)}'.");
                return null;
            },
        };
        return option;
    }

    private static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[0].Value : "";

    // What was typed, cut and without control characters, so the one line stays one short line.
    private static string Shown(string text) => Core.Content.ContentException.Printable(text.Length > 40 ? text[..40] + "…" : text);
}
