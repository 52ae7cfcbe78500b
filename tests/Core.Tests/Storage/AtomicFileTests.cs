/*
 * Checks that saves replace a file whole, whether they go through the content store or call
 * AtomicFile directly. Each test gets its own TempContent, since xUnit builds a new instance of
 * the class per test and disposes it afterwards. A test puts a scene or asset on disk, sets up a
 * hazard beside it (a link, an open reader, a leftover temporary, a competing edit, an unwritable
 * folder), saves, and then reads the disk itself rather than asking the store. Tests that depend
 * on Unix permissions return early where those can't be set.
 */
using System.Diagnostics;
using Tarvo.Core.Content;
using Tarvo.Core.Engine;
using Tarvo.Core.Storage;
using Tarvo.Core.Tests.Content;

namespace Tarvo.Core.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempContent _content = new();

    public void Dispose()
    {
        ReadOnlyFolder.Release(_content.Folder);
        _content.Dispose();
    }

    /// <summary>
    /// Each read writes the starting text again, so a test reads this once and keeps the path;
    /// reading it after a save would undo that save.
    /// </summary>
    private string SceneFileOnDisk => _content.Write("scenes/level.json", """{ "objects": [ { "id": "a", "name": "A" } ] }""");

    [Fact]
    public void A_planted_link_beside_the_file_is_never_followed_and_the_file_stays_a_file()
    {
        string scene = SceneFileOnDisk;
        string outside = Path.Combine(Path.GetTempPath(), "tarvo-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "keep me");
        try
        {
            // The names an older or guessing writer would use for its temporary.
            File.CreateSymbolicLink(scene + ".tmp", outside);
            // Both links point at the outside file, so a writer that opened either name for its
            // temporary would overwrite "keep me".
            File.CreateSymbolicLink(Path.Combine(Path.GetDirectoryName(scene)!, ".level.json.tmp"), outside);
            Scene loaded = _content.Engine.Content.LoadSceneFile("scenes/level.json");

            _content.Engine.Content.SaveScene(loaded, "scenes/level.json");

            Assert.Equal("keep me", File.ReadAllText(outside));
            // LinkTarget is null only when the path is no link, so this fails if a planted link
            // was moved over the scene.
            Assert.Null(new FileInfo(scene).LinkTarget);
            Assert.Contains("\"id\": \"a\"", File.ReadAllText(scene));
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void Scene_and_asset_saves_keep_the_files_mode_and_leave_no_temporary()
    {
        // The Unix file mode calls throw on Windows.
        if (OperatingSystem.IsWindows()) return;
        string scene = SceneFileOnDisk;
        // Owner-only access is narrower than what a new file gets under a usual umask, so a
        // replacement made with default rights would show up as a changed mode.
        const UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        File.SetUnixFileMode(scene, mode);
        _content.Write("assets/settings.json", ContentFixtures.SettingsAsset);
        string asset = Path.Combine(_content.Folder, "assets", "settings.json");
        File.SetUnixFileMode(asset, mode);

        _content.Engine.Content.SaveScene(_content.Engine.Content.LoadSceneFile("scenes/level.json"), "scenes/level.json");
        AssetStore assets = _content.Engine.Content.Assets;
        assets.Save(assets.Load<TestAsset>("assets/settings.json"), "assets/settings.json");

        Assert.Equal(mode, File.GetUnixFileMode(scene));
        Assert.Equal(mode, File.GetUnixFileMode(asset));
        Assert.Empty(Directory.EnumerateFiles(_content.Folder, "*" + AtomicFile.TemporarySuffix, SearchOption.AllDirectories));
    }

    [Fact]
    public void An_asset_save_replaces_the_file_whole_so_a_reader_in_the_middle_keeps_the_old_bytes()
    {
        _content.Write("assets/settings.json", ContentFixtures.SettingsAsset);
        string asset = Path.Combine(_content.Folder, "assets", "settings.json");
        AssetStore assets = _content.Engine.Content.Assets;
        TestAsset loaded = assets.Load<TestAsset>("assets/settings.json");
        // Sharing Delete lets the file be replaced on Windows while this handle is open. On Unix
        // the handle stays with the old file after a rename, which is why the old bytes can still
        // be read below.
        using var reader = new FileStream(asset, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        loaded.SetToken("changed-99");
        assets.Save(loaded, "assets/settings.json");

        // Written in place, the open file would now be truncated and rewritten under the reader.
        Assert.Equal(ContentFixtures.SettingsAsset, new StreamReader(reader).ReadToEnd());
        Assert.Contains("changed-99", File.ReadAllText(asset));
    }

    [Fact]
    public void Stale_temporaries_of_dead_runs_are_removed_and_live_ones_kept()
    {
        string scene = SceneFileOnDisk;
        string folder = Path.GetDirectoryName(scene)!;
        int dead = DeadProcessId();
        // The stale and live names differ only in their process id, so that number alone must
        // decide which one goes. The file notes.tmp carries no id and has to survive too.
        string stale = Path.Combine(folder, $".level.json.{dead}.abcdef{AtomicFile.TemporarySuffix}");
        string live = Path.Combine(folder, $".level.json.{Environment.ProcessId}.abcdef{AtomicFile.TemporarySuffix}");
        string unrelated = Path.Combine(folder, "notes.tmp");
        foreach (string f in new[] { stale, live, unrelated }) File.WriteAllText(f, "x");

        AtomicFile.Write(scene, "{ \"objects\": [] }"u8);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(unrelated));
    }

    [Fact]
    public void A_second_edit_that_started_from_old_bytes_is_refused_and_the_first_is_kept()
    {
        string scene = SceneFileOnDisk;
        byte[] startedFrom = File.ReadAllBytes(scene);
        // The disk still holds startedFrom here, so this write goes through. It also makes
        // startedFrom out of date, which is what the second call must notice.
        AtomicFile.WriteIfUnchanged(scene, "{ \"objects\": [ { \"id\": \"first\", \"name\": \"F\" } ] }"u8, startedFrom);

        var e = Assert.Throws<EditConflictException>(() =>
            AtomicFile.WriteIfUnchanged(scene, "{ \"objects\": [ { \"id\": \"second\", \"name\": \"S\" } ] }"u8, startedFrom));

        Assert.Contains("changed by another edit", e.Message);
        Assert.Contains("first", File.ReadAllText(scene));
    }

    [Fact]
    public void A_write_into_a_folder_that_cannot_be_written_fails_and_leaves_the_old_file()
    {
        string scene = SceneFileOnDisk;
        string before = File.ReadAllText(scene);
        string folder = Path.GetDirectoryName(scene)!;
        // Where the folder can't be made unwritable the write would succeed, so there is nothing
        // to check.
        if (!ReadOnlyFolder.Make(folder)) return;

        Assert.ThrowsAny<Exception>(() => AtomicFile.Write(scene, "{}"u8));

        // Dispose releases only the content root, so this subfolder needs its own release before
        // its entries can be deleted.
        ReadOnlyFolder.Release(folder);
        Assert.Equal(before, File.ReadAllText(scene));
        // The scene must be the only entry, which shows that the failed write left no temporary
        // behind.
        Assert.Single(Directory.EnumerateFileSystemEntries(folder));
    }

    private static int DeadProcessId()
    {
        using Process p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        // Waiting first means the id belongs to a process that has ended by the time it is put in
        // a file name.
        p.WaitForExit();
        return p.Id;
    }
}
