using Tarvo.Core.Diagnostics;

namespace Tarvo.Sdk;

/// <summary>Where the local service stand-ins keep their files: a folder per service in the user's data folder.</summary>
public static class SdkDataFolder
{
    private static string? s_root;

    /// <summary>The user's data folder unless set (tests point it at a scratch folder).</summary>
    public static string Root
    {
        get => s_root ?? UserDataPaths.Root;
        set => s_root = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>The folder of one service, created when missing.</summary>
    public static string For(string service)
    {
        string folder = Path.Combine(Root, service);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Writes a whole file through a temporary one, so a crash never leaves half a file.</summary>
    public static void WriteAtomically(string path, string text)
    {
        string temp = path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
