using System.Diagnostics;

namespace Tarvo.Game.Tests.Support;

/// <summary>Runs the built game as its own process, the way a player or CI starts it.</summary>
public static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Tarvo.Game.dll");

    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The game's log and screenshots go to a scratch folder, not the user's own.</summary>
    public static string ScratchDataFolder => Path.Combine(Path.GetTempPath(), "tarvo-game-tests");

    public static (int ExitCode, string Output) Run(params string[] args) => RunWithDataFolder(ScratchDataFolder, args);

    public static (int ExitCode, string Output) RunWithDataFolder(string dataFolder, params string[] args) => RunWith(dataFolder, null, args);

    /// <summary>Runs with extra environment settings; a null value removes the variable (no DISPLAY, say).</summary>
    public static (int ExitCode, string Output) RunWith(string dataFolder, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(GameDll);
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["TARVO_DATA_DIR"] = dataFolder;
        if (environment is not null)
            foreach ((string key, string? value) in environment)
                if (value is null) start.Environment.Remove(key);
                else start.Environment[key] = value;
        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not exit within two minutes: " + string.Join(' ', args));
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
