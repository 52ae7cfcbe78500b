using System.Globalization;
using Microsoft.Win32.SafeHandles;

namespace Tarvo.Core.Storage;

/// <summary>
/// The one way the game reads a whole file: settings, saves, replays, scripts, content. Only a
/// regular file under a size limit is read. Opening never waits on a pipe, a device (which reports
/// no length) is never read, and no more is read than the file held when it was opened, so a file
/// that grows meanwhile cannot keep the read going. A link is followed to its end and that file's
/// own length read; callers that must keep links inside a folder check the path first.
/// </summary>
public static class BoundedFile
{
    /// <summary>The file's bytes.</summary>
    /// <exception cref="FileRefusedException">A folder, a pipe, a device, an empty file, or one longer than <paramref name="maxBytes"/>.</exception>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    /// <exception cref="IOException">The read failed.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes, string kind = "files of this kind")
    {
        using SafeFileHandle handle = Open(path, maxBytes, kind, out long length);
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
            if (n == 0) break;
            read += n;
        }
        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>
    /// The file opened for reading and its length, checked as for <see cref="ReadAllBytes"/>, for a
    /// caller that reads it in parts; it must read no more than <paramref name="length"/>.
    /// </summary>
    public static SafeFileHandle Open(string path, long maxBytes, string kind, out long length)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        string target = FinalTarget(Path.GetFullPath(path));
        if (Directory.Exists(target)) throw new FileRefusedException(FileRefusedException.Folder);
        SafeFileHandle handle = OpenRead(target);
        try
        {
            // A pipe or socket has no length to ask for.
            try { length = RandomAccess.GetLength(handle); }
            catch (NotSupportedException) { throw new FileRefusedException(FileRefusedException.Special); }
            // Pipes, sockets and devices report no length, and an empty file holds nothing to read.
            if (length <= 0) throw new FileRefusedException(FileRefusedException.Empty);
            if (length > maxBytes) throw new FileRefusedException($"is {Size(length)}; {kind} are at most {Size(maxBytes)}");
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>The file as UTF-8 text, without a leading byte-order mark.</summary>
    public static string ReadAllText(string path, long maxBytes, string kind = "files of this kind")
    {
        byte[] bytes = ReadAllBytes(path, maxBytes, kind);
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith("\uFEFF"u8)) text = text[3..];
        return System.Text.Encoding.UTF8.GetString(text);
    }

    /// <summary>What went wrong reading a file, to follow its name: "is a folder, not a file", "cannot be read: permission denied".</summary>
    public static string Why(Exception e) => e switch
    {
        FileRefusedException => e.Message,
        FileNotFoundException or DirectoryNotFoundException => "cannot be read: no such file",
        UnauthorizedAccessException => "cannot be read: permission denied",
        _ => "cannot be read: " + e.Message,
    };

    /// <summary>A size for a message: bytes, KB or MB.</summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1024 => bytes.ToString(CultureInfo.InvariantCulture) + " bytes",
        < 1024 * 1024 => (bytes / 1024).ToString(CultureInfo.InvariantCulture) + " KB",
        _ => (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MB",
    };

    private static SafeFileHandle OpenRead(string target)
    {
        if (NativeOpen.Available) return NativeOpen.OpenRead(target);
        // Without a non-blocking open, the length is the guard: a pipe reports none and is never opened.
        var info = new FileInfo(target);
        if (!info.Exists) throw new FileNotFoundException("no such file", target);
        if (info.Length == 0) throw new FileRefusedException(FileRefusedException.Empty);
        return File.OpenHandle(target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
    }

    /// <summary>The file a chain of links ends at; the path itself when it is no link.</summary>
    private static string FinalTarget(string full)
    {
        try
        {
            if (new FileInfo(full).LinkTarget is null) return full;
            return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
        }
        catch (IOException) { throw new FileRefusedException("is a link that leads round in a circle"); }
    }
}
