using System.Diagnostics;

namespace Tarvo.Core.Tests.Storage;

/// <summary>Named pipes for tests: a reader that opens one the ordinary way waits for a writer forever.</summary>
public static class SpecialFiles
{
    public static string MakeFifo(string path)
    {
        using Process p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }
}
