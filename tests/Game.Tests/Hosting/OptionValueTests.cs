/*
 * Checks that bad option values, unwritable outputs and dead displays end in one clear line. The
 * option tests call Program.Run inside the test process through Run and hand the result to
 * AssertOneLineNaming. The display test starts the game through GameProcess instead, because it
 * needs environment variables of its own. Files go under _folder, which Dispose deletes after each
 * case.
 */
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Hosting;

/// <summary>A bad value for any option, or an output that cannot be written, is one line naming the option and exit 2, before anything runs.</summary>
public sealed class OptionValueTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tarvo-options-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Joins both writers' text, so a stray line on standard output also breaks the one-line rule.
    /// </summary>
    private static (int Exit, string Output) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exit = Program.Run(args, stdout, stderr);
        return (exit, stdout.ToString() + stderr);
    }

    /// <summary>
    /// Exit 2 alone is not enough: the line must name the option, and a failure reported as an
    /// internal error does not pass as a refusal.
    /// </summary>
    private static void AssertOneLineNaming(string option, int exit, string output)
    {
        Assert.True(exit == 2, $"exit {exit}: {output}");
        // Trimmed first, since the final line break would otherwise count as a second, empty line.
        Assert.Single(output.Trim().Split('\n'));
        Assert.Contains(option, output, StringComparison.Ordinal);
        Assert.DoesNotContain("internal error", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--runs", "abc")]
    [InlineData("--runs", "-1")]
    [InlineData("--runs", "99999999999")]
    [InlineData("--fps-cap", "abc")]
    [InlineData("--fps-cap", "-5")]
    [InlineData("--fps-cap", "100000")]
    [InlineData("--fault-latency", "abc")]
    [InlineData("--fault-latency", "-1")]
    [InlineData("--fault-latency", "1e9")]
    [InlineData("--master-volume", "abc")]
    [InlineData("--master-volume", "Infinity")]
    [InlineData("--effects-volume", "NaN")]
    [InlineData("--ui-volume", "1e40")]
    [InlineData("--frame-delta", "abc")]
    [InlineData("--frame-delta", "0")]
    [InlineData("--frame-delta", "-0.01")]
    [InlineData("--frame-delta", "NaN")]
    [InlineData("--frame-delta", "Infinity")]
    [InlineData("--fault-missing", "abc")]
    [InlineData("--fault-missing", "NaN")]
    [InlineData("--fault-missing", "1.5")]
    [InlineData("--fault-hitch", "abc")]
    [InlineData("--fault-hitch", "-0.1")]
    [InlineData("--fault-hitch", "-Infinity")]
    [InlineData("--seed", "abc")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--frames", "1e3")]
    [InlineData("--content", "")]
    [InlineData("--report", "")]
    [InlineData("--record", " ")]
    [InlineData("--frame-log", "")]
    [InlineData("--replay", "")]
    [InlineData("--input-script", "")]
    [InlineData("--screenshot", "")]
    public void A_bad_value_is_one_line_naming_the_option(string option, string value)
    {
        var (exit, output) = Run("--headless", option, value);

        AssertOneLineNaming(option, exit, output);
    }

    [Theory]
    [InlineData("--report", "file/report.json")]
    [InlineData("--record", "folder")]
    [InlineData("--frame-log", "/proc/no-such-place/frames.csv")]
    public void An_output_that_cannot_be_written_is_refused_before_the_runs(string option, string where)
    {
        // Sets up two obstacles: a regular file where --report needs a parent folder, and a folder
        // where --record needs a file. The /proc path of the third case is absolute and cannot be
        // created.
        File.WriteAllText(Path.Combine(_folder, "file"), "a file, not a folder");
        Directory.CreateDirectory(Path.Combine(_folder, "folder"));
        string path = where.StartsWith('/') ? where : Path.Combine(_folder, where);

        var (exit, output) = Run("--headless", "--scene", "tower", "--autopilot", option, path);

        AssertOneLineNaming(option, exit, output);
        // Nothing was left behind by the check.
        Assert.Equal(["file", "folder"], Directory.EnumerateFileSystemEntries(_folder).Select(Path.GetFileName).Order());
        // The folder must still be empty too, so a trial file written inside it and forgotten
        // would fail here.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(_folder, "folder")));
    }

    [Fact]
    public void A_writable_output_is_not_touched_by_the_check_and_the_run_writes_it()
    {
        // The folder "new" does not exist yet, so the run has to create it as well as the report.
        string report = Path.Combine(_folder, "new", "report.json");

        var (exit, output) = Run("--headless", "--scene", "playground", "--frames", "5", "--report", report);

        Assert.True(exit == 0, output);
        Assert.True(File.Exists(report));
        // The report must be the only entry, which rules out a leftover trial or temporary file.
        Assert.Equal(["report.json"], Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(report)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(":4093", null)]
    [InlineData("garbage", null)]
    [InlineData(null, "wayland-0")]
    public void A_display_that_is_named_but_does_not_answer_is_no_display(string? display, string? wayland)
    {
        // DISPLAY and WAYLAND_DISPLAY select a display on X11 and Wayland desktops, so the case
        // means nothing on these two systems.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };

        var (exit, output) = GameProcess.RunWith(GameProcess.ScratchDataFolder, environment, "--scene", "playground", "--frames", "1");

        // A missing display ends in exit 1, unlike the exit 2 of a bad option.
        Assert.Equal(1, exit);
        // Compares the whole output, so no library message or second line may appear beside it.
        Assert.Equal("no display: use --headless", output.Trim());
    }
}
