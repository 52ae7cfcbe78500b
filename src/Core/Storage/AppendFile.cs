namespace Tarvo.Core.Storage;

/// <summary>
/// The one way the game appends to a file (the log, the services' event lists). A link in the
/// file's place is refused rather than followed, so a planted link cannot make the game write to
/// a file elsewhere, and a pipe in its place is refused rather than waited on.
/// </summary>
public static class AppendFile
{
    /// <summary>A stream that writes at the end of the file, which is created when missing.</summary>
    /// <exception cref="FileRefusedException">A link, a folder, a pipe without a reader.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder may not be written.</exception>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public static FileStream Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        if (NativeOpen.Available) return new FileStream(NativeOpen.OpenAppend(full), FileAccess.Write, bufferSize: 0);
        if (new FileInfo(full).LinkTarget is not null) throw new FileRefusedException(FileRefusedException.Link);
        if (Directory.Exists(full)) throw new FileRefusedException(FileRefusedException.Folder);
        return new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

    /// <summary>Appends UTF-8 text in one write.</summary>
    public static void AppendText(string path, string text)
    {
        using FileStream stream = Open(path);
        stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
    }
}
