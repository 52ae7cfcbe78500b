using Tarvo.Core.Content;
using Tarvo.Tools.TowerBuilder.Scenes;

namespace Tarvo.Tools.TowerBuilder;

/// <summary>
/// Writes every generated content file: the sixteen section templates, the preview built from
/// them, and the title, loading and tower scenes. The playground scene and the data assets are the
/// sources (read from <c>source</c>); everything else is written into <c>output</c>, which may be
/// the same folder.
/// </summary>
public static class ContentGenerator
{
    /// <summary>Writes every file and returns their paths relative to <paramref name="output"/>, with '/'.</summary>
    public static IReadOnlyList<string> Generate(string source, string output)
    {
        var written = new List<string>();
        void Write(string relative, byte[] bytes)
        {
            string path = Path.Combine(output, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            SceneFile.WriteAtomically(path, bytes);
            written.Add(relative);
        }
        foreach (Section section in Program.BuildTower())
            Write($"resources/Tower/{section.Name}.json", Program.Template(section, source));
        // The preview places the templates as written, so it is composed after them.
        Write(Program.PreviewFile, Program.ComposePreview(source, output));
        Write(TitleScene.FileName, TitleScene.Build(source));
        Write(LoadingScene.FileName, LoadingScene.Build(source));
        Write(TowerScene.FileName, TowerScene.Build(source));
        return written;
    }
}
