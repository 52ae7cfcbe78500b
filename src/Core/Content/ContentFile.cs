namespace Tarvo.Core.Content;

/// <summary>
/// Reads content files. Only plain files of a sane size are opened: a folder, a pipe or a device
/// (which reports no length) would hang a read or never end, and a huge file would take all memory.
/// </summary>
internal static class ContentFile
{
    /// <summary>The largest content file the loader reads.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>The length of a readable content file; a ContentException for anything else.</summary>
    public static long Check(string full, string label)
    {
        if (Directory.Exists(full)) throw new ContentException(label, null, null, "is a folder, not a file");
        var info = new FileInfo(full);
        if (!info.Exists) throw new ContentException(label, null, null, "no such file");
        long length;
        try { length = info.Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException(label, null, null, "cannot be read: " + e.Message); }
        // Pipes, sockets and devices report no length; an empty plain file holds no content either.
        if (length == 0) throw new ContentException(label, null, null, "is empty or not a regular file");
        if (length > MaxBytes)
            throw new ContentException(label, null, null, $"is {length / (1024 * 1024)} MB; content files are at most {MaxBytes / (1024 * 1024)} MB");
        return length;
    }

    public static byte[] Read(string full, string label)
    {
        long length = Check(full, label);
        try
        {
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            // Read no more than was checked: a file that grows meanwhile is cut at the limit, not read forever.
            var bytes = new byte[length];
            int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            return read == bytes.Length ? bytes : bytes[..read];
        }
        catch (FileNotFoundException) { throw new ContentException(label, null, null, "no such file"); }
        catch (DirectoryNotFoundException) { throw new ContentException(label, null, null, "no such file"); }
        catch (UnauthorizedAccessException) { throw new ContentException(label, null, null, "cannot be read: permission denied"); }
        catch (IOException e) { throw new ContentException(label, null, null, "cannot be read: " + e.Message); }
    }
}
