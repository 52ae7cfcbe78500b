/*
 * Runs the content commands on a scene file and checks what they write back to it. The constructor
 * writes a build list and the tower scene through StreamingContent, and Run turns a verb into a
 * ContentCommands call with captured output. One test lets the manager's sections be filled in,
 * then loads the file through the engine to read them. The other aims at an object without the
 * command and expects an untouched file. xUnit creates a new instance per test case, so no case
 * sees another's edits.
 */
using Tarvo.Core.Content;
using Tarvo.Core.Engine;
using Tarvo.Loading;
using Tarvo.Scripts.Tests.Support;

namespace Tarvo.Scripts.Tests.DynamicLoading;

public sealed class ProcessEnvironmentsCommandTests : IDisposable
{
    /// <summary>
    /// Only Top carries a collider, so the two active sections cover both ways of finding height
    /// bounds. The third section is inactive and must not reach the result.
    /// </summary>
    private const string Scene = """
        {
          "objects": [
            { "id": "world", "name": "World", "components": [ { "type": "Tarvo.Loading.EnvironmentLoadingManager", "fields": { "TrackTarget": { "transform": "player" } } } ] },
            { "id": "player", "name": "Player", "position": [0, 1, 0] },
            { "id": "top", "name": "Top", "parent": "world", "position": [0, 40, 0], "components": [
              { "type": "Tarvo.Core.Physics.BoxCollider", "fields": { "Size": [10, 10, 10] } },
              { "type": "Tarvo.Loading.DynamicEnvironment", "fields": { "_resourceAddress": "Sections/Top" } } ] },
            { "id": "bottom", "name": "Bottom", "parent": "world", "position": [0, 5, 0], "components": [
              { "type": "Tarvo.Loading.DynamicEnvironment", "fields": { "_resourceAddress": "Sections/Bottom" } } ] },
            { "id": "off", "name": "Switched Off", "parent": "world", "active": false, "position": [0, 20, 0], "components": [
              { "type": "Tarvo.Loading.DynamicEnvironment", "fields": { "_resourceAddress": "Sections/Off" } } ] }
          ]
        }
        """;

    private readonly StreamingContent _content = new();
    private readonly string _file;

    public ProcessEnvironmentsCommandTests()
    {
        _content.Write("build.json", """{ "scenes": [ "scenes/tower.json" ] }""");
        _file = _content.Write("scenes/tower.json", Scene);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The first argument picks the call and the others are passed by position. The verbs command
    /// and reset read args[1] to args[3], so a shorter list fails with an index error before the
    /// command runs.
    /// </summary>
    private static (int Code, string Out, string Error) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = args[0] switch
        {
            "validate" => ContentCommands.Validate(args[1..], stdout, stderr),
            "command" => ContentCommands.RunCommand(args[1], args[2], args[3], stdout, stderr),
            "reset" => ContentCommands.Reset(args[1], args[2], args[3], stdout, stderr),
            _ => throw new ArgumentException("unknown verb " + args[0]),
        };
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [InlineData("command", "World", "Process Environments")]
    [InlineData("command", "world", "Process Environments")]
    [InlineData("reset", "World", "EnvironmentLoadingManager")]
    public void The_command_writes_the_sections_back_and_the_file_loads_again(string verb, string target, string name)
    {
        (int code, _, string error) = Run(verb, _file, target, name);
        Assert.True(code == ContentCommands.Success, error);

        Assert.Equal(ContentCommands.Success, Run("validate", _file).Code);
        Scene scene = _content.Engine.Content.LoadSceneFile("scenes/tower.json");
        var manager = scene.RootObjects.Single(o => o.Name == "World").GetComponent<EnvironmentLoadingManager>()!;
        EnvironmentLoadingManager.SectionMarker[] sections = manager.Sections!;
        // The file lists Top before Bottom, so this order shows that the sections are not kept in
        // document order.
        Assert.Equal(["Bottom", "Top"], sections.Select(s => s.Environment!.Name));
        // Without a collider Bottom gets 5 - 1 to 5 + 1. Top's box is 10 high around 40, which is
        // 35 to 45, and the same margin of 1 widens it to 34 to 46.
        Assert.Equal(new Core.Mathematics.Vec2(4f, 6f), sections[0].HeightBounds);
        Assert.Equal(new Core.Mathematics.Vec2(34f, 46f), sections[1].HeightBounds);
        Assert.Equal("player", manager.TrackTarget!.Object.Name.ToLowerInvariant());

        // Saving is canonical: running the command again changes nothing.
        string once = File.ReadAllText(_file);
        Assert.Equal(ContentCommands.Success, Run(verb, _file, target, name).Code);
        Assert.Equal(once, File.ReadAllText(_file));
    }

    [Fact]
    public void The_command_is_found_through_its_designer_attribute_only_on_the_manager()
    {
        (int code, _, string error) = Run("command", _file, "Top", "Process Environments");
        Assert.Equal(ContentCommands.BadInput, code);
        Assert.Contains("no component on it has the command \"Process Environments\"", error);
        // Comparing the whole text also catches a failed command that saves the scene merely
        // reformatted.
        Assert.Equal(Scene, File.ReadAllText(_file));
    }
}
