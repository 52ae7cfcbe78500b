/*
 * Tests a scene-switching button against a throwaway content folder with a two-entry build list,
 * once through the validate command and once in a running engine. The constructor writes the list
 * and a good next scene, and each test adds its own menu scene before anything reads the folder.
 * The engine test ticks frames until a background load has failed or finished.
 */
using Tarvo.Core.Content;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Game.Flow;
using Tarvo.Game.Hosting;

namespace Tarvo.Game.Tests.Flow;

/// <summary>A scene switch names a scene by its build index; one the list lacks is refused when checked and never latches the button.</summary>
public sealed class SceneSwitcherTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each theory row gets its own folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tarvo-switch-").FullName;

    public SceneSwitcherTests()
    {
        ContentTypes.Register(typeof(SceneSwitcher).Assembly);
        Write("build.json", """{ "scenes": [ "scenes/menu.json", "scenes/next.json" ] }""");
        Write("scenes/next.json", """{ "objects": [ { "id": "n", "name": "Next" } ] }""");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Replaces a file that is already there, which lets a test break next.json and later mend it.
    /// </summary>
    private void Write(string path, string text)
    {
        string full = Path.Combine(_folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only {{index}} is filled in.
    /// </summary>
    private static string Menu(int index) =>
        $$"""{ "objects": [ { "id": "play", "name": "Play", "components": [ { "type": "Tarvo.Game.Flow.SceneSwitcher", "fields": { "BuildIndex": {{index}} } } ] } ] }""";

    /// <summary>
    /// Two scenes make 0 and 1 valid, 0 being the menu itself; 2 is the first index past the end.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, true)]
    [InlineData(2, false)]
    [InlineData(40, false)]
    public void Validate_refuses_a_build_index_outside_the_list(int index, bool valid)
    {
        Write("scenes/menu.json", Menu(index));
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var root = CommandLine.Build(_ => 0, stdout, stderr);
        int exit = root.Parse(["validate", Path.Combine(_folder, "scenes", "menu.json")])
            .Invoke(new System.CommandLine.InvocationConfiguration { Output = stdout, Error = stderr });
        Assert.Equal(valid ? 0 : 2, exit);
        if (valid) return;
        string[] lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("menu.json", lines[0], StringComparison.Ordinal);
        Assert.Contains("'Play'", lines[0], StringComparison.Ordinal);
        Assert.Contains($"build index {index} is not in the build list (it has 2 scenes, 0 to 1)", lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_switch_that_cannot_happen_says_why_and_the_button_works_again()
    {
        // Index 5 is past the list; index 1 is in it but its file does not parse, so it can fail
        // only once loading starts.
        Write("scenes/menu.json", Menu(5));
        Write("scenes/next.json", "{ not json");
        var engine = new GameEngine();
        var log = new MemoryLogSink();
        engine.Log.AddSink(log);
        engine.UseContent(_folder);
        engine.Content.Scenes.LoadScene(0);
        var switcher = engine.FindFirstObjectOfType<SceneSwitcher>()!;
        engine.Time.TimeScale = 0f;

        switcher.Switch();
        // No frame has been ticked since the call, so the refusal has to come from Switch itself.
        Assert.False(switcher.IsSwitching);
        Assert.True(log.Contains("cannot open build index 5: the build list has 2 scene(s)"), string.Join("\n", log.Messages(LogLevel.Error)));

        // A load that fails in the background frees the button and gives the menu its stopped clock back.
        switcher.BuildIndex = 1;
        switcher.Switch();
        Assert.True(switcher.IsSwitching);
        Assert.True(RunUntil(engine, () => !switcher.IsSwitching), "the failed load kept the button latched");
        Assert.True(log.Contains("the switch to build index 1 failed"));
        Assert.Equal(0f, engine.Time.TimeScale);
        Assert.Equal("menu", engine.ActiveScene.Name);

        // Put right, the same button switches.
        Write("scenes/next.json", """{ "objects": [ { "id": "n", "name": "Next" } ] }""");
        // BuildIndex is still 1; only the file has changed.
        switcher.Switch();
        Assert.True(RunUntil(engine, () => engine.ActiveScene.Name == "next"), "the switch never happened");
    }

    private static bool RunUntil(GameEngine engine, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            engine.Tick(0.02f);
            Thread.Sleep(1);
        }
        // Asked once more so that a condition met by the last tick before the time limit still
        // counts; done must therefore bear repeated calls.
        return done();
    }
}
