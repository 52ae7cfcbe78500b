namespace Tarvo.Core.UI;

/// <summary>
/// Fits a text into a width: it keeps its size when it fits, shrinks a little when that is enough, and
/// otherwise breaks into rows at its widest gaps (so "WASD move   Shift run" breaks between the groups,
/// not inside them), shrinking further only when a single row is still too wide. Nothing is drawn below the
/// least size, which also lifts text that its canvas scaled smaller.
/// Allocates nothing; the rows go into a list the caller keeps.
/// </summary>
public static class TextLayout
{
    /// <summary>The least a text is shrunk to before it breaks into rows.</summary>
    public const float ShrinkBeforeWrapping = 0.8f;

    /// <summary>Rows are this many font sizes apart.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>Lays out <paramref name="text"/> in rows no wider than maxWidth; returns the font size used.</summary>
    public static float Fit(string text, float maxWidth, float fontSize, float minFontSize, ITextMeasurer measure, List<TextLine> lines)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text)) return fontSize;
        // Text smaller than the least size is not readable, however small its canvas is scaled.
        float least = MathF.Max(1f, minFontSize);
        fontSize = MathF.Max(fontSize, least);
        bool multiline = text.Contains('\n');
        float width = multiline ? float.PositiveInfinity : measure.Measure(text, fontSize);
        if (width <= maxWidth || !(maxWidth > 0f))
        {
            if (!multiline) { lines.Add(new TextLine(0, text.Length)); return fontSize; }
        }
        else
        {
            float shrunk = fontSize * maxWidth / width;
            if (shrunk >= MathF.Max(least, fontSize * ShrinkBeforeWrapping))
            {
                lines.Add(new TextLine(0, text.Length));
                return shrunk;
            }
        }

        float size = multiline ? fontSize : MathF.Max(least, fontSize * ShrinkBeforeWrapping);
        float widest = Wrap(text, maxWidth, size, measure, lines);
        if (widest > maxWidth && maxWidth > 0f && size > least)
        {
            size = MathF.Max(least, size * maxWidth / widest);
            Wrap(text, maxWidth, size, measure, lines);
        }
        return size;
    }

    /// <summary>The height of the given number of rows at a font size.</summary>
    public static float Height(int rows, float fontSize) => rows <= 0 ? 0f : fontSize + (rows - 1) * fontSize * LineSpacing;

    // Greedy: each row takes as many words as fit; returns the widest row.
    private static float Wrap(string text, float maxWidth, float size, ITextMeasurer measure, List<TextLine> lines)
    {
        lines.Clear();
        int gap = BreakGap(text);
        float widest = 0f;
        int start = 0;
        while (start < text.Length)
        {
            while (start < text.Length && text[start] == ' ') start++;
            if (start >= text.Length) break;
            int end = -1, resumeAt = text.Length, scan = start;
            while (true)
            {
                int breakAt = NextBreak(text, scan, gap, out int resume);
                if (end >= 0 && measure.Measure(text.AsSpan(start, breakAt - start), size) > maxWidth) break;
                end = breakAt;
                resumeAt = resume;
                if (breakAt >= text.Length || text[breakAt] == '\n') break;
                scan = resume;
            }
            widest = MathF.Max(widest, measure.Measure(text.AsSpan(start, end - start), size));
            lines.Add(new TextLine(start, end - start));
            start = resumeAt;
        }
        return widest;
    }

    // The break after index from: the start of the next run of at least gap spaces (or a newline); resume is where the next word begins.
    private static int NextBreak(string text, int from, int gap, out int resume)
    {
        int i = from;
        while (i < text.Length)
        {
            if (text[i] == '\n') { resume = i + 1; return i; }
            if (text[i] == ' ')
            {
                int run = i;
                while (run < text.Length && text[run] == ' ') run++;
                if (run - i >= gap && i > from) { resume = run; return i; }
                i = run;
                continue;
            }
            i++;
        }
        resume = text.Length;
        return text.Length;
    }

    // Texts whose groups are set apart by wider gaps break only there.
    private static int BreakGap(string text)
    {
        int longest = 1, run = 0;
        foreach (char c in text)
        {
            run = c == ' ' ? run + 1 : 0;
            if (run > longest) longest = run;
        }
        return longest;
    }
}
