using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarvo.Game.Platform;

/// <summary>
/// Opens the sound device without the sound library's own chatter: on a machine without one, the audio layer
/// and the system's sound libraries below it print dozens of lines while they look. Those lines are kept out
/// of the terminal; the caller logs one line of its own instead.
/// </summary>
internal static class AudioDevice
{
    /// <summary>Whether a device was opened.</summary>
    public static bool TryOpen()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        int saved = MuteStandardError();
        try
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        finally
        {
            RestoreStandardError(saved);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    public static void Close()
    {
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    // The system's sound libraries write straight to the process's standard error, past any log level, so
    // that descriptor points at the null device while the device is looked for.
    private static int MuteStandardError()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return -1;
        try
        {
            int saved = dup(StandardError);
            if (saved < 0) return -1;
            int devNull = open("/dev/null", WriteOnly);
            if (devNull < 0 || dup2(devNull, StandardError) < 0)
            {
                if (devNull >= 0) close(devNull);
                close(saved);
                return -1;
            }
            close(devNull);
            return saved;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    private static void RestoreStandardError(int saved)
    {
        if (saved < 0) return;
        dup2(saved, StandardError);
        close(saved);
    }

    private const int StandardError = 2;
    private const int WriteOnly = 1;

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int fd, int fd2);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
