/*
 * Runs the whole-file reader, the appender and the capped inflater against real files, links,
 * folders and pipes in a temporary folder. xUnit builds a new instance for each test case, so each
 * case gets its own folder, names such as game.log can be used again, and Dispose removes the lot.
 * Calls that could block on a pipe or an endless device run on a pool thread under a ten second
 * limit.
 */
using System.IO.Compression;
using Tarvo.Core.Storage;

namespace Tarvo.Core.Tests.Storage;

/// <summary>Whole-file reads and appends: regular files only, under a cap, never waiting on a pipe, never writing through a link.</summary>
public sealed class BoundedFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tarvo-bounded-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string PathOf(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// The first value picks the setup in the switch below; the second is compared with the whole
    /// message. The oversized text follows from the numbers there: 2048 bytes against a cap of 1024
    /// give 2 KB and 1 KB, and "tests" is the third argument of the read.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "folder", "is a folder, not a file" },
        { "pipe", "is a pipe or a device, not a regular file" },
        { "device", "is empty or not a regular file" },
        { "empty", "is empty or not a regular file" },
        { "oversized", "is 2 KB; tests are at most 1 KB" },
        { "circle", "is a link that leads round in a circle" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Anything_but_a_regular_file_under_the_cap_is_refused_at_once(string kind, string message)
    {
        if (OperatingSystem.IsWindows()) return;
        string path = PathOf(kind);
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "pipe": SpecialFiles.MakeFifo(path); break;
            case "device": path = "/dev/zero"; break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "oversized": File.WriteAllBytes(path, new byte[2048]); break;
            // The first link is made while its target does not exist yet; the second then points
            // back at it and closes the circle.
            case "circle": File.CreateSymbolicLink(path, PathOf("circle2")); File.CreateSymbolicLink(PathOf("circle2"), path); break;
        }

        // A pipe opened the ordinary way, or /dev/zero read to its end, would never come back.
        Task<byte[]> read = Task.Run(() => BoundedFile.ReadAllBytes(path, 1024, "tests"));
        // If the read hangs, WaitAsync throws a TimeoutException, which is the wrong type here, so
        // the test fails instead of stalling the run.
        FileRefusedException e = await Assert.ThrowsAsync<FileRefusedException>(() => read.WaitAsync(TimeSpan.FromSeconds(10)));

        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_link_is_read_as_the_whole_file_it_leads_to()
    {
        byte[] body = new byte[5000];
        Random.Shared.NextBytes(body);
        File.WriteAllBytes(PathOf("target.bin"), body);
        // A relative link target is resolved from the link's own folder, not from the working
        // directory.
        File.CreateSymbolicLink(PathOf("link.bin"), "target.bin");

        Assert.Equal(body, BoundedFile.ReadAllBytes(PathOf("link.bin"), 1 << 20));
    }

    [Fact]
    public void An_append_refuses_a_link_in_the_files_place_and_leaves_its_target_alone()
    {
        string victim = PathOf("elsewhere.txt");
        File.WriteAllText(victim, "keep");
        File.CreateSymbolicLink(PathOf("game.log"), victim);

        FileRefusedException e = Assert.Throws<FileRefusedException>(() => AppendFile.AppendText(PathOf("game.log"), "planted\n"));

        Assert.StartsWith("is a link", e.Message);
        // The exception alone would not show that nothing was written first, so the target is read
        // back.
        Assert.Equal("keep", File.ReadAllText(victim));
    }

    [Fact]
    public async Task An_append_to_a_pipe_without_a_reader_is_refused_instead_of_waiting()
    {
        if (!OperatingSystem.IsLinux()) return;
        string pipe = SpecialFiles.MakeFifo(PathOf("game.log"));

        Task append = Task.Run(() => AppendFile.AppendText(pipe, "line\n"));

        Assert.Equal("is a pipe or a device, not a regular file",
            (await Assert.ThrowsAsync<FileRefusedException>(() => append.WaitAsync(TimeSpan.FromSeconds(10)))).Message);
    }

    [Fact]
    public void Appends_add_to_the_end_and_create_a_missing_file()
    {
        AppendFile.AppendText(PathOf("events.jsonl"), "one\n");
        AppendFile.AppendText(PathOf("events.jsonl"), "two\n");

        Assert.Equal("one\ntwo\n", File.ReadAllText(PathOf("events.jsonl")));
    }

    [Fact]
    public void Inflating_stops_at_the_cap_instead_of_filling_memory()
    {
        using var packed = new MemoryStream();
        // The deflate stream must be disposed before ToArray, as its last block is written only
        // then; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(new byte[4 << 20]);

        // The cap is inclusive: 4,194,304 bytes pass at a cap of exactly that size, and the same
        // data is refused at a quarter of it.
        Assert.Equal(4 << 20, BoundedInflate.Deflate(packed.ToArray(), 4 << 20).Length);
        var e = Assert.Throws<InvalidDataException>(() => BoundedInflate.Deflate(packed.ToArray(), 1 << 20));
        Assert.Contains("more than the 1 MB", e.Message);
    }
}
