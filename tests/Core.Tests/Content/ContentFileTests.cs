/*
 * Checks how content files are opened and parsed, from odd bytes and repeated keys to paths that
 * are not ordinary files. The tests put a file, link or pipe into a temporary content folder and
 * load it through the engine by its relative path; Refused wraps the loads that must fail and
 * hands back the exception so its message can be checked. The last test goes through the validate
 * command instead, since its device lies outside the folder. Cases that could block for good run
 * on another thread under a time limit.
 */
using System.Diagnostics;
using System.Text;
using Tarvo.Core.Content;
using Tarvo.Core.Tests.Storage;

namespace Tarvo.Core.Tests.Content;

public sealed class ContentFileTests : IDisposable
{
    private readonly TempContent _content = new();

    public void Dispose()
    {
        ReadOnlyFolder.Release(Path.Combine(_content.Folder, "scenes"));
        _content.Dispose();
    }

    /// <summary>
    /// Assert.Throws wants exactly ContentException, so an I/O or JSON exception that escapes the
    /// loader unwrapped fails the test.
    /// </summary>
    private ContentException Refused(string relative) =>
        Assert.Throws<ContentException>(() => _content.Engine.Content.LoadSceneFile(relative));

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        // The three bytes of the mark are written by hand ahead of the text. CreateDirectory is
        // needed because nothing has been written to the scenes folder yet.
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(_content.Folder, "scenes")).FullName, "bom.json"),
            [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{ "objects": [ { "id": "a", "name": "A" } ] }""")]);

        Assert.Single(_content.Engine.Content.LoadSceneFile("scenes/bom.json").RootObjects);
    }

    [Fact]
    public void A_repeated_key_is_refused_instead_of_the_last_one_winning()
    {
        _content.Write("scenes/twice.json", """{ "objects": [ { "id": "a", "name": "A", "id": "b" } ] }""");

        Assert.Contains("Duplicate property 'id'", Refused("scenes/twice.json").Message);
    }

    // A repeated key at every level the loader reads: the document, an object, a component, its
    // fields (read in a later pass), a value read the long way, and one written with an escape.
    [Theory]
    [InlineData("{ \"objects\": [], \"objects\": [] }", "objects", 1)]
    [InlineData("{ \"objects\": [ { \"id\": \"a\", \"name\": \"A\",\n \"layer\": 1, \"layer\": 2 } ] }", "layer", 2)]
    [InlineData("{ \"objects\": [ { \"id\": \"a\", \"name\": \"A\", \"components\": [ { \"type\": \"Receiver\", \"enabled\": true, \"enabled\": false } ] } ] }", "enabled", 1)]
    [InlineData("{ \"objects\": [ { \"id\": \"a\", \"name\": \"A\", \"components\": [ { \"type\": \"Receiver\", \"fields\": {\n \"Value\": 1,\n \"Value\": 2 } } ] } ] }", "Value", 3)]
    [InlineData("{ \"objects\": [ { \"id\": \"a\", \"name\": \"A\", \"components\": [ { \"type\": \"AllKinds\", \"fields\": { \"Limits\": { \"Low\": 1, \"Low\": 2 } } } ] } ] }", "Low", 0)]
    [InlineData("{ \"objects\": [ { \"id\": \"a\", \"name\": \"A\", \"n\\u0061me\": \"B\" } ] }", "name", 1)]
    public void A_repeated_key_anywhere_fails_the_whole_load_and_says_where(string text, string key, int line)
    {
        _content.Write("scenes/twice.json", text);

        string message = Refused("scenes/twice.json").Message;

        Assert.Contains($"Duplicate property '{key}'", message);
        // Where the loader itself finds the repeat it gives the line; a value parsed on its own cannot.
        if (line > 0) Assert.Contains($"at line {line},", message);
        // The failed load must leave no half-built objects in the active scene.
        Assert.Empty(_content.Engine.ActiveScene.RootObjects);
    }

    [Fact]
    public void Control_characters_from_content_are_escaped_in_the_one_error_line()
    {
        // The file holds JSON escapes, which decode to a real escape character and a line feed
        // inside the parent's id. The message must turn them back into visible escapes, or the
        // one-line error would break in two.
        _content.Write("scenes/ansi.json", "{ \"objects\": [ { \"id\": \"a\", \"name\": \"A\", \"parent\": \"x\\u001b[2J\\u000ay\" } ] }");

        string message = Refused("scenes/ansi.json").Message;

        Assert.Contains("x\\u001b[2J\\u000ay", message);
        Assert.DoesNotContain(message, char.IsControl);
    }

    [Fact]
    public async Task A_folder_a_pipe_an_empty_file_and_an_oversized_file_are_refused_with_what_they_are()
    {
        string scenes = Directory.CreateDirectory(Path.Combine(_content.Folder, "scenes")).FullName;
        Directory.CreateDirectory(Path.Combine(scenes, "folder.json"));
        File.WriteAllBytes(Path.Combine(scenes, "empty.json"), []);
        // SetLength gives the file its size without writing the content, and the using closes it
        // before the load. One byte past MaxBytes is the smallest size that must be refused; the
        // message shows 64 MB for size and limit alike.
        using (var big = new FileStream(Path.Combine(scenes, "big.json"), FileMode.CreateNew)) big.SetLength(ContentFile.MaxBytes + 1);

        Assert.EndsWith("scenes/folder.json: is a folder, not a file", Refused("scenes/folder.json").Message);
        Assert.EndsWith("is empty or not a regular file", Refused("scenes/empty.json").Message);
        Assert.EndsWith("scenes/big.json: is 64 MB; content files are at most 64 MB", Refused("scenes/big.json").Message);
        // The checks above have already run on Windows; only the pipe part, which needs mkfifo, is
        // left out there.
        if (OperatingSystem.IsWindows()) return;
        using (Process p = Process.Start("mkfifo", Path.Combine(scenes, "pipe.json"))) p.WaitForExit();
        // Opening a pipe with no writer would block this thread for good.
        Task<ContentException> pipe = Task.Run(() => Refused("scenes/pipe.json"));
        // WaitAsync throws after ten seconds, so a loader that blocks on the pipe fails the test
        // instead of hanging the run. It does not stop the blocked thread.
        ContentException refused = await pipe.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.EndsWith("scenes/pipe.json: is a pipe or a device, not a regular file", refused.Message);
    }

    [Fact]
    public void A_linked_scene_file_is_read_whole_from_the_file_it_leads_to()
    {
        // Long enough that a read cut at the link's own length (its target's name) is half a document.
        string objects = string.Join(", ", Enumerable.Range(0, 40).Select(i => $$"""{ "id": "o{{i}}", "name": "Object {{i}}" }"""));
        _content.Write("scenes/playground.json", $$"""{ "objects": [ {{objects}} ] }""");
        // The target is relative to the link's own folder. Its name has 15 characters, far fewer
        // than the 40 objects take up, so a short read could not parse.
        File.CreateSymbolicLink(Path.Combine(_content.Folder, "scenes", "pl-link.json"), "playground.json");

        Assert.Equal(40, _content.Engine.Content.LoadSceneFile("scenes/pl-link.json").RootObjects.Count);
    }

    [Fact]
    public async Task Validate_refuses_a_device_without_reading_it_forever()
    {
        if (OperatingSystem.IsWindows()) return;
        var err = new StringWriter();
        Task<int> run = Task.Run(() => ContentCommands.Validate(["/dev/zero"], TextWriter.Null, err));

        // /dev/zero never reaches an end, so reading until the end would not return; the time
        // limit turns that into a failure.
        Assert.Equal(ContentCommands.BadInput, await run.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Contains("/dev/zero: is empty or not a regular file", err.ToString());
    }
}
