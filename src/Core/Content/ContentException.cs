namespace Tarvo.Core.Content;

/// <summary>
/// Bad content: a file that cannot be read, parsed or resolved, or a path outside the content root.
/// The message is one line naming the file, the object and the JSON path where known.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(Printable(message)) { }

    public ContentException(string message, Exception inner) : base(Printable(message), inner) { }

    public ContentException(string? file, string? objectLabel, string? jsonPath, string detail)
        : base(Compose(file, objectLabel, jsonPath, detail))
    {
        File = file;
        JsonPath = jsonPath;
        Detail = detail;
    }

    public string? File { get; }
    public string? JsonPath { get; }
    public string? Detail { get; }

    private static string Compose(string? file, string? objectLabel, string? jsonPath, string detail)
    {
        var parts = new List<string>(4);
        if (!string.IsNullOrEmpty(file)) parts.Add(file);
        if (!string.IsNullOrEmpty(objectLabel)) parts.Add(objectLabel);
        if (!string.IsNullOrEmpty(jsonPath)) parts.Add(jsonPath);
        parts.Add(detail);
        return Printable(string.Join(": ", parts));
    }

    /// <summary>
    /// Control characters from content are shown as \uXXXX escapes: printed raw they could move the
    /// cursor, clear the terminal or split one error line into several.
    /// </summary>
    public static string Printable(string text) => Diagnostics.PrintableText.Escape(text);
}
