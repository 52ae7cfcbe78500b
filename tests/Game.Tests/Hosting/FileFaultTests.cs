/*
 * Runs the game with input it must refuse or live through, and judges it by its exit code and
 * printed lines. Most tests set up an awkward file, folder or text, start the game through
 * GameProcess, and pass the output through Problems so that info lines do not count. Refused input
 * must end in exit 2, while an unwritable data folder must still end in exit 0. The crash log test
 * calls CrashLog in the test process instead and reads the log back. xUnit builds a new instance
 * for each test case, so _folder is never shared between them.
 */
using System.Diagnostics;
using Tarvo.Core.Tests.Storage;
using Tarvo.Game.Hosting;
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Hosting;

/// <summary>Special files, folders and hostile values where the game expects a file or a name: one printable line, exit 2, never a hang or a trace.</summary>
public sealed class FileFaultTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tarvo-file-faults-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string PathOf(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// Lines are trimmed before the prefix test, so an indented info line is dropped too. "info:
    /// a\nbad file\n" gives one entry, "bad file".
    /// </summary>
    private static string[] Problems(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("info:", StringComparison.Ordinal)).ToArray();

    private string MakeFifo(string name)
    {
        using Process p = Process.Start(new ProcessStartInfo("mkfifo", [PathOf(name)]) { UseShellExecute = false })!;
        // The pipe must exist before its path is handed to the game. Nobody ever writes to it, so
        // a game that simply opened it for reading would block.
        p.WaitForExit();
        return PathOf(name);
    }

    [Theory]
    [InlineData("--input-script", "pipe", "is a pipe or a device, not a regular file")]
    [InlineData("--input-script", "/dev/zero", "is empty or not a regular file")]
    [InlineData("--input-script", "folder", "is a folder, not a file")]
    [InlineData("--replay", "pipe", "is a pipe or a device, not a regular file")]
    [InlineData("--replay", "/dev/zero", "is empty or not a regular file")]
    [InlineData("--replay", "folder", "is a folder, not a file")]
    public void A_special_file_or_a_folder_given_as_a_file_is_refused_at_once_with_one_line(string option, string what, string message)
    {
        if (!OperatingSystem.IsLinux()) return;
        // "pipe" and "folder" are made afresh under _folder; another value, such as /dev/zero, is
        // itself the path.
        string path = what switch
        {
            "pipe" => MakeFifo("given"),
            "folder" => Directory.CreateDirectory(PathOf("given")).FullName,
            _ => what,
        };

        (int code, string output) = GameProcess.Run("--headless", "--scene", "tower", option, path);

        Assert.Equal(2, code);
        string line = Assert.Single(Problems(output));
        Assert.Contains(path, line);
        Assert.Contains(message, line);
    }

    [Fact]
    public void A_huge_key_name_is_cut_and_an_escape_byte_in_a_scene_name_is_shown_escaped()
    {
        string script = PathOf("long.txt");
        File.WriteAllText(script, "1 down " + new string('K', 1_000_000) + "\n");

        (int code, string output) = GameProcess.Run("--headless", "--scene", "tower", "--input-script", script);

        Assert.Equal(2, code);
        string line = Assert.Single(Problems(output));
        // The key name alone is a million characters, so echoing it whole would break this limit.
        Assert.True(line.Length < 400, $"a line of {line.Length} characters");
        Assert.Contains("KKK…'", line);

        (code, output) = GameProcess.Run("--headless", "--scene", "ab\u001b[2Jc");

        Assert.Equal(2, code);
        Assert.False(output.Contains('\u001b'), "the escape byte reached the terminal");
        Assert.Contains("ab\\u001b[2Jc", Assert.Single(Problems(output)));
    }

    [Fact]
    public void An_unwritable_data_folder_gives_each_service_one_warning_and_no_trace()
    {
        string data = Directory.CreateDirectory(PathOf("data")).FullName;
        // Where the folder cannot be made read-only the test ends here. Otherwise Release has to
        // run before Dispose, which could not delete entries inside a read-only folder.
        if (!ReadOnlyFolder.Make(data)) return;
        try
        {
            (int code, string output) = GameProcess.RunWithDataFolder(data, "--headless", "--frames", "120");

            Assert.Equal(0, code);
            // Lines of a .NET stack trace begin with this text.
            Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
            Assert.Contains("warning: [Adjust] The data folder cannot be written (permission denied)", output, StringComparison.Ordinal);
            Assert.Contains("warning: [DDNA] The data folder cannot be written (permission denied)", output, StringComparison.Ordinal);
            Assert.All(Problems(output), l => Assert.True(l.Length < 300, l));
        }
        finally { ReadOnlyFolder.Release(data); }
    }

    [Fact]
    public void The_crash_line_in_the_log_masks_a_service_identifier_in_the_exceptions_text()
    {
        string secret = "crashT0ken-" + Guid.NewGuid().ToString("N")[..8];
        // Registered before the write, because masking can only replace text it has been told
        // about.
        Core.Diagnostics.SecretText.Register(secret);

        string where = CrashLog.Write(new InvalidOperationException($"token {secret} rejected"));

        string log = File.ReadAllText(Core.Diagnostics.UserDataPaths.LogFile);
        Assert.StartsWith("details in ", where);
        Assert.DoesNotContain(secret, log, StringComparison.Ordinal);
        Assert.Contains($"token {Core.Diagnostics.SecretText.Masked} rejected", log, StringComparison.Ordinal);
    }
}
