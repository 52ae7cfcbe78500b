using System.Diagnostics;

namespace Tarvo.Core.Tests.Storage;

/// <summary>
/// Makes a folder (or a file) unwritable for the test, even when the tests run as root (where permission bits
/// are ignored and only the immutable flag holds). False when neither works here.
/// </summary>
public static class ReadOnlyFolder
{
    public static bool Make(string folder)
    {
        if (OperatingSystem.IsWindows()) return false;
        if (Environment.UserName != "root")
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return true;
        }
        return Chattr("+i", folder);
    }

    public static void Release(string folder)
    {
        if (OperatingSystem.IsWindows() || !Path.Exists(folder)) return;
        if (Environment.UserName == "root") Chattr("-i", folder);
        else File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static bool Chattr(string flag, string folder)
    {
        try
        {
            using Process p = Process.Start(new ProcessStartInfo("chattr", [flag, folder]) { UseShellExecute = false, RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
