using System.Globalization;
using System.Text;

namespace Tarvo.Core.Diagnostics;

/// <summary>
/// Makes a value from outside (a path, a name typed on the command line, text from a file) safe to
/// print in a one-line message: control characters are shown as \uXXXX escapes, so an escape byte
/// cannot reach the terminal raw or split the line, and a long value is cut with an ellipsis.
/// </summary>
public static class PrintableText
{
    /// <summary>How much of a value a message shows.</summary>
    public const int DefaultMaxLength = 120;

    /// <summary>The value escaped and, past <paramref name="maxLength"/> characters, cut with "…".</summary>
    public static string Of(string? value, int maxLength = DefaultMaxLength)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLength, 1);
        if (string.IsNullOrEmpty(value)) return string.Empty;
        bool cut = value.Length > maxLength;
        string shown = Escape(cut ? value[..maxLength] : value);
        return cut ? shown + "…" : shown;
    }

    /// <summary>The text with its control characters escaped; the same instance when it has none.</summary>
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && !char.IsControl(text[i])) i++;
        if (i == text.Length) return text;
        var b = new StringBuilder(text.Length + 16);
        b.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsControl(c)) b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        return b.ToString();
    }
}
