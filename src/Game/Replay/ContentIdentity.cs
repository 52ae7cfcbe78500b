using System.Security.Cryptography;
using System.Text;
using Tarvo.Core.Storage;

namespace Tarvo.Game.Replay;

/// <summary>
/// Names a content set: a hash of every file under the content root, their paths and bytes. A
/// replay records it and plays only on the same set, because moved geometry or a changed field
/// would end the runs elsewhere. The tower's content is a few megabytes, hashed once at start.
/// </summary>
public static class ContentIdentity
{
    private const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The identity of the content under <paramref name="root"/>; an IOException when a file in it cannot be read.</summary>
    public static string Of(string root)
    {
        string full = Path.GetFullPath(root);
        string[] files = Directory.GetFiles(full, "*", SearchOption.AllDirectories);
        // Ordinal order of the root-relative names, so the same set hashes the same on every machine.
        string[] names = [.. files.Select(f => Path.GetRelativePath(full, f).Replace('\\', '/')).Order(StringComparer.Ordinal)];
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach (string name in names)
        {
            byte[] bytes;
            // An empty file (or a pipe) still counts by its name; the loader refuses it if it is ever read.
            try { bytes = BoundedFile.ReadAllBytes(Path.Combine(full, name), MaxFileBytes, "content files"); }
            catch (FileRefusedException) { bytes = []; }
            byte[] key = Encoding.UTF8.GetBytes(name);
            BitConverter.TryWriteBytes(length, (long)key.Length);
            hash.AppendData(length);
            hash.AppendData(key);
            BitConverter.TryWriteBytes(length, (long)bytes.Length);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }
        return Convert.ToHexString(hash.GetHashAndReset(), 0, 8).ToLowerInvariant();
    }
}
