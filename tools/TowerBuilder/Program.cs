using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvo.Controller.Motor;
using Tarvo.Core.Content;
using Tarvo.Core.Engine;
using Tarvo.Tower;

namespace Tarvo.Tools.TowerBuilder;

/// <summary>
/// Writes the tower's section templates (content/resources/Tower/SectionNN.json) and the preview
/// scene (content/scenes/tower-preview.json). "preview" rebuilds only the preview from the templates
/// on disk, after a hand edit; "table" prints the figures measured on the templates on disk. Files
/// come out in the content format's canonical form.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? content = args.SkipWhile(a => a != "--content").Skip(1).FirstOrDefault() ?? FindContent();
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
        bool previewOnly = args.Contains("preview");
        try
        {
            if (!previewOnly)
            {
                foreach (string path in WriteTemplates(content)) Console.WriteLine("wrote " + path);
            }
            Console.WriteLine("wrote " + WritePreview(content));
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or ContentException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    public static IReadOnlyList<Section> BuildTower()
    {
        SectionDesign[] designs = TowerDesign.Sections();
        var sections = new List<Section>();
        for (int i = 0; i < designs.Length; i++) sections.Add(SectionLayout.Build(i, designs[i]));
        return sections;
    }

    public static IEnumerable<string> WriteTemplates(string content)
    {
        string folder = Path.Combine(content, "resources", "Tower");
        Directory.CreateDirectory(folder);
        foreach (Section section in BuildTower())
        {
            string path = Path.Combine(folder, section.Name + ".json");
            SceneFile.WriteAtomically(path, Canonical(TemplateWriter.Write(section), $"resources/Tower/{section.Name}.json", singleRoot: true));
            yield return path;
        }
    }

    public static string WritePreview(string content)
    {
        string path = Path.Combine(content, "scenes", "tower-preview.json");
        SceneFile.WriteAtomically(path, ComposePreview(content));
        return path;
    }

    /// <summary>The preview scene's bytes as composed from the templates on disk now.</summary>
    public static byte[] ComposePreview(string content) =>
        Canonical(PreviewComposer.Compose(content, TowerDesign.SectionCount), "scenes/tower-preview.json", singleRoot: false);

    /// <summary>Reads the file through the engine and writes it back, so it is both checked and in canonical form.</summary>
    private static byte[] Canonical(JsonObject file, string label, bool singleRoot)
    {
        ContentTypes.Register(typeof(RouteWaypoint).Assembly);
        ContentTypes.Register(typeof(LocomotionMotor).Assembly);
        // The playground player the preview borrows carries the game's own components (the reset key).
        ContentTypes.Register(typeof(Tarvo.Game.Scenes.ResetToStartKey).Assembly);
        byte[] raw = Encoding.UTF8.GetBytes(file.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        var engine = new GameEngine();
        Scene scene = engine.CreateScene("builder");
        using JsonDocument doc = SceneFile.Parse(raw, label);
        IReadOnlyList<SceneObject> roots = SceneFile.BuildSuspended(engine, doc.RootElement, label, scene, null, null, singleRoot);
        return SceneFile.Serialize(roots.Where(r => r.Transform.Parent is null), label);
    }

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
