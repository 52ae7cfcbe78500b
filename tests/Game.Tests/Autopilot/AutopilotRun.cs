using System.Text.Json;
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Autopilot;

/// <summary>The game run as its own process with autopilot options, and its report read back.</summary>
internal sealed class AutopilotRun : IDisposable
{
    public AutopilotRun()
    {
        Folder = Path.Combine(Path.GetTempPath(), "tarvo-autopilot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>The user's data folder of these runs: their own, so what they save can be checked.</summary>
    public string DataFolder => PathOf("data");

    public string PathOf(string name) => System.IO.Path.Combine(Folder, name);

    /// <summary>Runs the game headless with the options and a report; the exit code, the output and the report.</summary>
    public (int ExitCode, string Output, JsonElement Report) Headless(params string[] options)
    {
        string report = PathOf("report-" + Guid.NewGuid().ToString("N") + ".json");
        (int code, string output) = GameProcess.RunWithDataFolder(DataFolder, ["--headless", "--scene", "tower", "--report", report, .. options]);
        Assert.True(File.Exists(report), $"no report was written (exit {code}):\n{Tail(output)}");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(report));
        return (code, output, doc.RootElement.Clone());
    }

    /// <summary>The last lines of the game's output, for a failure message.</summary>
    public static string Tail(string output) => string.Join('\n', output.Split('\n').Where(l => !l.StartsWith("info: [DynamicEnvironment]", StringComparison.Ordinal)).TakeLast(25));

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
