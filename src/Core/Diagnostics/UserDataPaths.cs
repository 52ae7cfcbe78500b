namespace Tarvo.Core.Diagnostics;

/// <summary>Where the game keeps its per-user files (log, screenshots, settings).</summary>
public static class UserDataPaths
{
    /// <summary>
    /// The user's data folder for the game: TARVO_DATA_DIR when set (tests and portable installs),
    /// else the platform's local application data folder, under "Tarvo".
    /// </summary>
    public static string Root
    {
        get
        {
            string? overridden = Environment.GetEnvironmentVariable("TARVO_DATA_DIR");
            if (!string.IsNullOrWhiteSpace(overridden)) return Path.GetFullPath(overridden);
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (string.IsNullOrEmpty(local)) local = Path.Combine(Path.GetTempPath(), "tarvo-user");
            return Path.Combine(local, "Tarvo");
        }
    }

    public static string LogFile => Path.Combine(Root, "Logs", "tarvo.log");

    public static string Screenshots => Path.Combine(Root, "Screenshots");
}
