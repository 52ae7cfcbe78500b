/*
 * Runs the game with broken input and checks its message and exit code: 2 for a bad build list,
 * option or verb, 1 for a missing display. xUnit makes a new instance for each test case, so the
 * constructor and Dispose give every case its own content folder. AssertOneLine holds the output
 * rule that the tests for bad input share.
 */
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Hosting;

/// <summary>What a player or designer types wrong gets one line and a non-zero exit, never a stack trace.</summary>
public sealed class InputErrorTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarvo-input-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creating the subfolder also creates _folder above it, where the build list is written.
    /// </summary>
    public InputErrorTests() => Directory.CreateDirectory(Path.Combine(_folder, "scenes"));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static void AssertOneLine(string output)
    {
        // Trim drops the closing line break, which would otherwise count as a second, empty line.
        string[] lines = output.Trim().Split('\n');
        Assert.True(lines.Length == 1, output);
        // .NET begins each stack frame line with this indented "at".
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{"scenes":[5]}""", "build.json: $.scenes[0]: expected a scene path")]
    [InlineData("[]", "build.json: $: expected { \"scenes\"")]
    [InlineData("""{"scenes":[""", "build.json: malformed JSON")]
    [InlineData("", "build.json: is empty")]
    public void A_broken_build_list_stops_the_start_with_one_line(string buildList, string expected)
    {
        File.WriteAllText(Path.Combine(_folder, "build.json"), buildList);

        var (exit, output) = GameProcess.Run("--headless", "--frames", "1", "--content", _folder);

        Assert.Equal(2, exit);
        AssertOneLine(output);
        Assert.StartsWith(expected, output.Trim(), StringComparison.Ordinal);
    }

    /// <summary>
    /// 2147483648 is one more than the largest int, so it is all digits and still refused. A null
    /// second argument means the first is passed alone.
    /// </summary>
    [Theory]
    [InlineData("--frames", "abc", "--frames wants a whole number")]
    [InlineData("--frames", "2147483648", "not '2147483648'")]
    [InlineData("frobnicate", null, "frobnicate")]
    [InlineData("command", "only-a-file.json", "Required argument 'OBJECT' missing")]
    public void A_bad_option_or_verb_is_one_line_and_exit_2(string first, string? second, string expected)
    {
        var (exit, output) = second is null ? GameProcess.Run("--headless", first) : GameProcess.Run("--headless", first, second);

        Assert.Equal(2, exit);
        AssertOneLine(output);
        Assert.Contains(expected, output, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_before_opening_a_window()
    {
        // These systems open windows without the two variables below, so there is nothing to check
        // there.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

        // --headless is left out on purpose, since only a windowed start needs a display.
        var (exit, output) = GameProcess.RunWith(GameProcess.ScratchDataFolder, noDisplay, "--frames", "1");

        Assert.Equal(1, exit);
        Assert.Equal("no display: use --headless", output.Trim());
    }

    [Fact]
    public void The_content_verbs_are_commands_with_named_arguments()
    {
        var (_, help) = GameProcess.Run("reset", "--help");

        foreach (string name in new[] { "FILE", "OBJECT", "COMPONENT" }) Assert.Contains(name, help, StringComparison.Ordinal);
    }
}
