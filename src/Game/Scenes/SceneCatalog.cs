using Tarvo.Core.Content;
using Tarvo.Core.Diagnostics;

namespace Tarvo.Game.Scenes;

/// <summary>Finds scene files in the content folder: by build index (content/build.json) or by name (content/scenes/NAME.json).</summary>
public sealed class SceneCatalog
{
    private readonly List<string> _build = [];

    /// <summary>Reads the build list; a malformed one is a <see cref="ContentException"/> naming build.json and the fault.</summary>
    public SceneCatalog(string contentRoot)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        _build.AddRange(Core.Content.BuildList.Read(ContentRoot).Scenes);
    }

    public string ContentRoot { get; }

    public IReadOnlyList<string> BuildList => _build;

    /// <summary>The content-relative path of the scene asked for, or null with the reason in <paramref name="error"/>.</summary>
    public string? Resolve(string? nameOrIndex, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(nameOrIndex))
            return _build.Count > 0 ? _build[0] : Resolve("playground", out error);
        if (int.TryParse(nameOrIndex, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index))
        {
            if (index < _build.Count) return _build[index];
            error = $"There is no scene with build index {index}; the build list has {_build.Count}.";
            return null;
        }
        // A name is a file name, never a path, so the command line cannot reach outside the content folder.
        if (nameOrIndex.IndexOfAny(['/', '\\']) >= 0 || nameOrIndex.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(nameOrIndex))
        {
            error = $"'{PrintableText.Of(nameOrIndex)}' is not a scene name.";
            return null;
        }
        string relative = "scenes/" + nameOrIndex + ".json";
        if (File.Exists(Path.Combine(ContentRoot, relative))) return relative;
        error = $"There is no scene '{PrintableText.Of(nameOrIndex)}' in {PrintableText.Of(Path.Combine(ContentRoot, "scenes"), 400)}.";
        return null;
    }

    public int BuildIndexOf(string relativePath) => _build.IndexOf(relativePath);

    /// <summary>The content folder next to the program, or the repository's when run from a build folder.</summary>
    public static string DefaultContentRoot()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        return beside;
    }
}
