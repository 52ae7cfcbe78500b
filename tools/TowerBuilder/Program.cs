using Tarvo.Core.Content;

namespace Tarvo.Tools.TowerBuilder;

/// <summary>
/// The tower's one content generator: with no command it writes every generated file (the section
/// templates, the preview scene, the title, loading and tower scenes; see <see cref="ContentGenerator"/>);
/// "preview" rebuilds only the preview from the templates on disk, after a hand edit; "table" prints
/// the figures measured on the templates on disk. Files come out as the engine's own writer saves them.
/// </summary>
public static class Program
{
    public const string PreviewFile = "scenes/tower-preview.json";

    private const string Usage = "usage: TowerBuilder [table | preview] [--content DIR] [--out DIR]";

    public static int Main(string[] args)
    {
        // A mistyped option must not fall through to writing every file.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is "--content" or "--out" && i + 1 < args.Length) i++;
            else if (args[i] is not ("table" or "preview"))
            {
                Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'; {Usage}");
                return 2;
            }
        }
        bool previewOnly = args.Contains("preview");
        string? content = Option(args, "--content") ?? FindContent();
        if (content is null)
        {
            Console.Error.WriteLine("No content folder found; pass --content DIR.");
            return 2;
        }
        if (args.Contains("table"))
        {
            // The figures measured on the templates as they are on disk, as docs/TOWER.md tables them.
            try
            {
                IReadOnlyList<RouteFigures> figures = TemplateFigures.MeasureTower(content);
                Console.WriteLine("| section | narrowest walk (m) | widest gap (m) | tallest climb (m) |");
                Console.WriteLine("|---|---|---|---|");
                SectionDesign[] designs = TowerDesign.Sections();
                for (int i = 0; i < figures.Count; i++)
                {
                    RouteFigures f = figures[i];
                    string title = i < designs.Length ? designs[i].Title : f.Section;
                    Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"| {i + 1} {title} | {f.NarrowestWalk:0.00} | {f.WidestGap:0.00} | {f.TallestClimb:0.00} |"));
                }
                return 0;
            }
            catch (Exception e) when (e is ContentException or IOException)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
        }
        string output = Option(args, "--out") ?? content;
        try
        {
            if (previewOnly)
            {
                SceneFile.WriteAtomically(Path.Combine(output, PreviewFile), ComposePreview(content));
                Console.WriteLine("wrote " + PreviewFile);
            }
            else
            {
                foreach (string path in ContentGenerator.Generate(content, output)) Console.WriteLine("wrote " + path);
            }
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or ContentException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static string? Option(string[] args, string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();

    public static IReadOnlyList<Section> BuildTower()
    {
        SectionDesign[] designs = TowerDesign.Sections();
        var sections = new List<Section>();
        for (int i = 0; i < designs.Length; i++) sections.Add(SectionLayout.Build(i, designs[i]));
        return sections;
    }

    /// <summary>A section's template file.</summary>
    public static byte[] Template(Section section, string content) => TemplateWriter.Write(section, new AssetStore(content));

    /// <summary>The preview scene's bytes as composed from the templates on disk now (under <paramref name="templates"/>, by default the content folder).</summary>
    public static byte[] ComposePreview(string content, string? templates = null) =>
        PreviewComposer.Compose(content, TowerDesign.SectionCount, templates);

    private static string? FindContent()
    {
        for (DirectoryInfo? d = new(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        return null;
    }
}
