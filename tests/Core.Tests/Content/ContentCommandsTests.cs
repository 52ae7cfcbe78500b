/*
 * Drives the content commands in-process against a temporary content folder and checks three
 * things: the exit code, the two text streams and the file left on disk. The constructor writes a
 * build list and one small scene, the tests go through Run, which picks the command from its first
 * argument, and Dispose removes the folder's owner afterwards. xUnit builds a new instance for
 * each test case, so an edit saved by one case is not seen by the next. Edits are checked by
 * reading the scene file again, not through an object in memory.
 */
using Tarvo.Core.Content;

namespace Tarvo.Core.Tests.Content;

public sealed class ContentCommandsTests : IDisposable
{
    /// <summary>
    /// Value starts at 3 so that the outcomes can be told apart: Receiver defaults to 1, doubling
    /// gives 6 and the editor reset gives 7.
    /// </summary>
    private const string Level = """
        { "objects": [ { "id": "hub", "name": "Hub", "components": [ { "type": "Receiver", "fields": { "Value": 3 } } ] } ] }
        """;

    private readonly TempContent _content = new();

    public ContentCommandsTests()
    {
        _content.Write("build.json", """{ "scenes": ["scenes/level.json"] }""");
        _content.Write("scenes/level.json", Level);
    }

    public void Dispose() => _content.Dispose();

    private string LevelPath => Path.Combine(_content.Folder, "scenes", "level.json");

    /// <summary>
    /// Captures both streams in memory and returns them with the exit code. "validate" passes on
    /// however many paths follow it, while the other two need exactly a file, an object key and a
    /// third name; any first word other than "validate" or "command" ends up in Reset.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = args[0] switch
        {
            "validate" => ContentCommands.Validate(args[1..], stdout, stderr),
            "command" => ContentCommands.RunCommand(args[1], args[2], args[3], stdout, stderr),
            _ => ContentCommands.Reset(args[1], args[2], args[3], stdout, stderr),
        };
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Validate_accepts_good_files_and_names_the_fault_in_bad_ones()
    {
        // The misspelt key "Valu" must be reported with its full JSON path. The second file is
        // sound JSON but has two parentless objects, which is refused under resources.
        string bad = _content.Write("resources/Bad.json", """{ "objects": [ { "id": "a", "name": "A", "components": [ { "type": "Receiver", "fields": { "Valu": 1 } } ] } ] }""");
        string twoRoots = _content.Write("resources/Two.json", """{ "objects": [ { "id": "a", "name": "A" }, { "id": "b", "name": "B" } ] }""");

        // The good file passes alone first, then again beside two bad ones: it still gets its "ok"
        // line, so a bad file changes the exit code without hiding the results of the others.
        Assert.Equal(0, Run("validate", LevelPath).Code);
        (int code, string output, string err) = Run("validate", LevelPath, bad, twoRoots);

        Assert.Equal(2, code);
        Assert.Contains("ok " + LevelPath, output);
        Assert.Contains("$.objects[0].components[0].fields.Valu: unknown field 'Valu'", err);
        Assert.Contains("exactly one root object", err);
    }

    [Fact]
    public void Validate_refuses_a_non_finite_number_and_a_bad_utf8_byte_with_exit_2_naming_file_and_place()
    {
        // 1e400 is valid JSON but lies beyond the range of a double, which ends near 1.8e308.
        string huge = _content.Write("scenes/huge.json", """{ "objects": [ { "id": "a", "name": "A", "components": [ { "type": "Receiver", "fields": { "Value": 1e400 } } ] } ] }""");
        string asset = Path.Combine(_content.Folder, "assets", "bytes.json");
        Directory.CreateDirectory(Path.GetDirectoryName(asset)!);
        byte[] head = "{ \"type\": \"Tarvo.Core.Tests.Content.TestAsset\", \"fields\": { \"_token\": \"a"u8.ToArray();
        // 0xC3 starts a two-byte character that 0x28 does not finish.
        File.WriteAllBytes(asset, [.. head, 0xC3, 0x28, .. "\" } }"u8]);

        (int code, string output, string err) = Run("validate", huge, asset);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        // One line is expected per refused file, in the order the paths were given.
        string[] lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains("huge.json: object 'a' (A): $.objects[0].components[0].fields.Value: must be a finite number, not 1e400", lines[0]);
        Assert.EndsWith($"bytes.json: invalid UTF-8 byte 0xC3 at byte {head.Length} (line 1, position {head.Length + 1})", lines[1]);
    }

    /// <summary>
    /// The object is found by its name "Hub" as well as by its id "hub".
    /// </summary>
    [Theory]
    [InlineData("Hub")]
    [InlineData("hub")]
    public void Command_runs_the_named_context_command_and_saves_the_file(string objectKey)
    {
        (int code, _, string err) = Run("command", LevelPath, objectKey, "Double Value");

        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Contains("\"Value\": 6", File.ReadAllText(LevelPath));
    }

    [Fact]
    public void Reset_runs_the_components_editor_reset_and_saves_the_file()
    {
        Assert.Equal(0, Run("reset", LevelPath, "hub", "Receiver").Code);
        Assert.Contains("\"Value\": 7", File.ReadAllText(LevelPath));
    }

    /// <summary>
    /// Code 2 stands for input that cannot be resolved (object, command, component or file), code 1
    /// for a command that was found and then threw. Attribute arguments must be constants, so
    /// "{file}" holds the place of a path known only at run time.
    /// </summary>
    [Theory]
    [InlineData(2, "command", "{file}", "nobody", "Double Value")]
    [InlineData(2, "command", "{file}", "hub", "No Such Command")]
    [InlineData(2, "reset", "{file}", "hub", "AllKinds")]
    [InlineData(2, "validate", "/nonexistent/level.json")]
    [InlineData(1, "command", "{file}", "hub", "Explode")]
    public void Bad_input_and_failing_commands_leave_the_file_unchanged(int expected, params string[] args)
    {
        string before = File.ReadAllText(LevelPath);
        (int code, _, string err) = Run(args.Select(a => a.Replace("{file}", LevelPath)).ToArray());

        Assert.Equal(expected, code);
        Assert.NotEqual("", err.Trim());
        Assert.Equal(before, File.ReadAllText(LevelPath));
    }

    [Fact]
    public void An_edit_in_a_folder_that_cannot_be_written_fails_with_one_line_and_keeps_the_file()
    {
        string before = File.ReadAllText(LevelPath);
        string folder = Path.GetDirectoryName(LevelPath)!;
        // Where the folder cannot be made read-only the test ends here and passes without checking
        // anything.
        if (!Storage.ReadOnlyFolder.Make(folder)) return;
        try
        {
            (int code, string output, string err) = Run("reset", LevelPath, "hub", "Receiver");

            Assert.Equal(ContentCommands.CommandFailed, code);
            Assert.Equal("", output);
            Assert.StartsWith(LevelPath + ": cannot be written: ", err);
            Assert.Single(err.Trim().Split('\n'));
        }
        finally { Storage.ReadOnlyFolder.Release(folder); }
        // Compared after the finally block has released the folder, against the text read before
        // the attempt.
        Assert.Equal(before, File.ReadAllText(LevelPath));
    }
}
