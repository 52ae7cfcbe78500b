namespace Tarvo.Core.Storage;

/// <summary>
/// A file the game will not open: a link where none may be, a pipe or a device, a folder, or one
/// over its size limit. The message says which ("is a link, ..."), without the path, so it reads after one.
/// </summary>
public sealed class FileRefusedException(string message) : IOException(message)
{
    internal const string Link = "is a link, and the game opens no file through a link";
    internal const string Special = "is a pipe or a device, not a regular file";
    internal const string Folder = "is a folder, not a file";
    internal const string Empty = "is empty or not a regular file";
}
