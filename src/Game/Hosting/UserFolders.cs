namespace Tarvo.Game.Hosting;

/// <summary>Where the game keeps the player's files.</summary>
public static class UserFolders
{
    public static string DataFolder
    {
        get
        {
            string baseFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (string.IsNullOrEmpty(baseFolder)) baseFolder = Path.GetTempPath();
            return Path.Combine(baseFolder, "Tarvo");
        }
    }

    public static string NewScreenshotPath()
    {
        string folder = Path.Combine(DataFolder, "Screenshots");
        Directory.CreateDirectory(folder);
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        return Path.Combine(folder, $"tarvo-{stamp}.png");
    }
}
