using Tarvo.Core.Diagnostics;

namespace Tarvo.Game.Hosting;

/// <summary>Names for the files the desktop program writes into the user's data folder.</summary>
public static class UserFolders
{
    public static string NewScreenshotPath()
    {
        string folder = UserDataPaths.Screenshots;
        Directory.CreateDirectory(folder);
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        return Path.Combine(folder, $"tarvo-{stamp}.png");
    }

    /// <summary>The log file sink, or null (with the reason on stderr) when the folder cannot be written.</summary>
    public static FileLogSink? OpenLogFile(TextWriter stderr)
    {
        try
        {
            return new FileLogSink(UserDataPaths.LogFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"The log file {UserDataPaths.LogFile} cannot be written ({e.Message}); logging to the console only.");
            return null;
        }
    }
}
