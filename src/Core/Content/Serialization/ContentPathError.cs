namespace Tarvo.Core.Content.Serialization;

/// <summary>
/// A fault inside one value. Each level of the reader adds its part of the JSON path while the
/// error unwinds, so the successful path builds no path strings at all.
/// </summary>
internal sealed class ContentPathError : Exception
{
    private readonly List<string> _reversed = [];

    public ContentPathError(string detail) : base(detail) { Detail = detail; }

    public string Detail { get; }

    public ContentPathError Under(string property)
    {
        _reversed.Add(IsPlain(property) ? "." + property : "['" + property.Replace("'", "\\'", StringComparison.Ordinal) + "']");
        return this;
    }

    public ContentPathError At(int index)
    {
        _reversed.Add("[" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]");
        return this;
    }

    public string Path
    {
        get
        {
            var parts = new System.Text.StringBuilder("$");
            for (int i = _reversed.Count - 1; i >= 0; i--) parts.Append(_reversed[i]);
            return parts.ToString();
        }
    }

    private static bool IsPlain(string s)
    {
        if (s.Length == 0) return false;
        foreach (char c in s)
            if (!char.IsLetterOrDigit(c) && c != '_') return false;
        return true;
    }
}
