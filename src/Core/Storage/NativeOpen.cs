using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tarvo.Core.Storage;

/// <summary>
/// open(2) with the flags .NET does not offer: no following of a link in the last part of the path,
/// and no waiting on a pipe that has no other end. Linux only; elsewhere callers check by path.
/// </summary>
internal static partial class NativeOpen
{
    private const int ReadOnly = 0x0, WriteOnly = 0x1, Create = 0x40, Append = 0x400, NonBlocking = 0x800, CloseOnExec = 0x80000;
    private const int Eloop = 40, Enxio = 6, Enoent = 2, Eacces = 13, Eperm = 1, Eisdir = 21, Enotdir = 20, Erofs = 30, Enospc = 28;

    public static bool Available => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    // The value differs between the two architectures' headers.
    private static int NoFollow => RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 0x20000 : 0x8000;

    public static SafeFileHandle OpenRead(string full) =>
        Open(full, ReadOnly | NonBlocking | NoFollow | CloseOnExec, 0);

    /// <summary>Opens for appending, creating the file (rw-r--r-- before the umask) when missing.</summary>
    public static SafeFileHandle OpenAppend(string full) =>
        Open(full, WriteOnly | Create | Append | NonBlocking | NoFollow | CloseOnExec, 0b110_100_100);

    private static SafeFileHandle Open(string full, int flags, int mode)
    {
        int fd = open(full, flags, mode);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        int errno = Marshal.GetLastPInvokeError();
        throw errno switch
        {
            Eloop => new FileRefusedException(FileRefusedException.Link),
            Enxio => new FileRefusedException(FileRefusedException.Special),
            Enoent or Enotdir => new FileNotFoundException("no such file", full),
            Eacces or Eperm => new UnauthorizedAccessException("permission denied"),
            Eisdir => new FileRefusedException(FileRefusedException.Folder),
            Erofs => new IOException("the disk is read-only"),
            Enospc => new IOException("the disk is full"),
            _ => new IOException(Marshal.GetPInvokeErrorMessage(errno)),
        };
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);
}
