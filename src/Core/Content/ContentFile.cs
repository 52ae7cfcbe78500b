using Microsoft.Win32.SafeHandles;
using Tarvo.Core.Storage;

namespace Tarvo.Core.Content;

/// <summary>
/// Reads content files through <see cref="BoundedFile"/>: only plain files of a sane size, never a
/// folder, a pipe or a device. A link is read as the file it leads to; the path was confined to the
/// content root, links included, before it got here.
/// </summary>
internal static class ContentFile
{
    /// <summary>The largest content file the loader reads.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    private const string Kind = "content files";

    /// <summary>The file opened for a read in parts, and its length; a ContentException when it cannot be read.</summary>
    public static SafeFileHandle Open(string full, string label, out long length)
    {
        try { return BoundedFile.Open(full, MaxBytes, Kind, out length); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Refused(label, e); }
    }

    public static byte[] Read(string full, string label)
    {
        try { return BoundedFile.ReadAllBytes(full, MaxBytes, Kind); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Refused(label, e); }
    }

    private static ContentException Refused(string label, Exception e) =>
        new(label, null, null, e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : BoundedFile.Why(e));
}
