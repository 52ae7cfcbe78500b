/*
 * Runs the tower headless with watching on, over a private copy of the game's content, and saves
 * one section template three times: edited, broken and mended. After each save the engine is
 * ticked until the scene's objects or the content banner show the result. The steps build on each
 * other, since the broken save is judged by the object name the edit left behind.
 */
using Tarvo.Core.Engine;
using Tarvo.Game.Flow;
using Tarvo.Game.Hosting;
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Flow;

/// <summary>With --watch a section template saved while the game runs is read again; a broken one is named and the old kept.</summary>
public class TemplateWatchTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly string _folder = Directory.CreateTempSubdirectory("tarvo-watch-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Folders are made before files because File.Copy does not create them; it also refuses to
    /// overwrite, so the target must not hold these files yet.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    // Frames that take real time, so the watcher's notice and the reads have time to come.
    private static bool RunUntil(GameEngine engine, Func<bool> done, double seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            engine.Tick(Frame);
            Thread.Sleep(2);
        }
        return done();
    }

    /// <summary>
    /// Destroyed objects are skipped, so one still listed after its section was replaced does not
    /// count.
    /// </summary>
    private static bool Has(GameEngine engine, string name) => engine.AllObjects().Any(o => o.Name == name && !o.IsDestroyed);

    [Fact]
    public void A_saved_section_is_loaded_again_and_a_broken_one_is_named_on_the_banner_while_the_old_stays()
    {
        string content = Path.Combine(_folder, "content");
        Copy(GameProcess.ContentRoot, content);
        // Settings and records are kept in the temporary folder too, and a null session stops the
        // test here.
        GameSession session = GameSession.Start(new GameOptions { Scene = "tower", Headless = true, Watch = true, ContentRoot = content }, TextWriter.Null,
                engine => GameSaves.Use(engine, new Tarvo.Game.Saves.UserSaves(engine.Log, Path.Combine(_folder, "settings.json"), Path.Combine(_folder, "records.json"))))
            ?? throw new InvalidOperationException("The tower did not start.");
        GameEngine engine = session.Engine;
        try
        {
            Assert.NotNull(session.Watcher);
            // Section 2 is loaded beside the start, and the climber is on section 1.
            Assert.True(RunUntil(engine, () => Has(engine, "Floor") && engine.AllObjects().Any(o => o.Name.StartsWith("Section 02", StringComparison.Ordinal))), "section 2 never loaded");

            string file = Path.Combine(content, "resources", "Tower", "Section02.json");
            string original = File.ReadAllText(file);
            // The quotes are part of the match, so a name such as "Walkway 10" would be left
            // alone.
            File.WriteAllText(file, original.Replace("\"Walkway 1\"", "\"Walkway Edited\"", StringComparison.Ordinal));
            Assert.True(RunUntil(engine, () => Has(engine, "Walkway Edited")), "the edited section was not loaded again");
            Assert.Equal(string.Empty, ContentBanner.Of(engine).Text);

            // A broken save is named, file and field, and the section stays as it was.
            File.WriteAllText(file, original.Replace("\"position\": [", "\"position\": [\"oops\", ", StringComparison.Ordinal));
            // The broken text is still valid JSON, with a string as the first element of each
            // position. It was made from the original, so it says "Walkway 1", and finding
            // "Walkway Edited" afterwards proves the old section stayed.
            Assert.True(RunUntil(engine, () => ContentBanner.Of(engine).Text.Length > 0), "the broken file was not reported");
            string banner = ContentBanner.Of(engine).Text;
            Assert.Contains("resources/Tower/Section02.json", banner, StringComparison.Ordinal);
            Assert.Contains("position", banner, StringComparison.Ordinal);
            // Half a second of game time, in which a late removal would show.
            engine.RunFrames(30, Frame);
            Assert.True(Has(engine, "Walkway Edited"), "the old section went with the broken save");

            // Mended, the banner goes.
            File.WriteAllText(file, original);
            Assert.True(RunUntil(engine, () => ContentBanner.Of(engine).Text.Length == 0 && Has(engine, "Walkway 1")), "the mended file was not read again");
        }
        finally
        {
            // Runs even when an assertion fails, and before xUnit calls Dispose, which deletes the
            // watched folder.
            engine.Shutdown();
            session.Watcher?.Dispose();
        }
    }
}
