using Tarvo.Game.Tests.Support;
using Tarvo.Tools.TowerBuilder;

namespace Tarvo.Game.Tests.Tower;

/// <summary>
/// The committed scenes and templates are what the tower generator writes: a clean run reproduces
/// every one byte for byte, so a hand edit (or a generator change whose output was not committed)
/// is caught here, not at the next regeneration.
/// </summary>
public class GeneratedContentTests
{
    // Made and tuned by hand: the playground is where the player, camera and touch controls the
    // generator takes over are tuned; the render test is the renderer's own fixture.
    private static readonly string[] s_handMade = ["scenes/playground.json", "scenes/render-test.json"];

    [Fact]
    public void A_clean_run_reproduces_every_committed_scene_and_template()
    {
        string content = GameProcess.ContentRoot;
        (IReadOnlyList<string> written, List<string> differing) = Regenerate(content);
        Assert.True(differing.Count == 0,
            "differs from what the generator writes (dotnet run --project tools/TowerBuilder): " + string.Join(", ", differing));

        var committed = Directory.GetFiles(Path.Combine(content, "scenes"), "*.json", SearchOption.AllDirectories)
            .Concat(Directory.GetFiles(Path.Combine(content, "resources"), "*.json", SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(content, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        Assert.Equal(committed, written.Concat(s_handMade).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("scenes/tower.json", "\"Distance\": 6,", "\"Distance\": 6.5,")]
    [InlineData("scenes/loading.json", "Loading the tower", "Loading the tower!")]
    [InlineData("resources/Tower/Section07.json", "\"Speed\": 20,", "\"Speed\": 25,")]
    public void A_hand_edit_of_a_generated_file_is_caught(string file, string from, string to)
    {
        string copy = Directory.CreateTempSubdirectory("tarvo-generated-").FullName;
        try
        {
            CopyFolder(GameProcess.ContentRoot, copy);
            string path = Path.Combine(copy, file);
            string text = File.ReadAllText(path);
            Assert.Contains(from, text, StringComparison.Ordinal);
            File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));

            Assert.Equal([file], Regenerate(copy).Differing);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>Runs the generator on the content folder's sources into a fresh folder and lists the files that differ from the folder's own.</summary>
    private static (IReadOnlyList<string> Written, List<string> Differing) Regenerate(string content)
    {
        string output = Directory.CreateTempSubdirectory("tarvo-generator-").FullName;
        try
        {
            IReadOnlyList<string> written = ContentGenerator.Generate(content, output);
            var differing = written.Where(f =>
            {
                string committed = Path.Combine(content, f);
                return !File.Exists(committed) || !File.ReadAllBytes(committed).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(output, f)));
            }).ToList();
            return (written, differing);
        }
        finally
        {
            Directory.Delete(output, recursive: true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
