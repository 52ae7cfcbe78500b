using System.IO.Compression;

namespace Tarvo.Core.Storage;

/// <summary>
/// Decompresses with a limit on what comes out. A small file can inflate to gigabytes; the limit
/// is set from what the file says it holds, and a stream that would pass it is refused as soon as it does.
/// </summary>
public static class BoundedInflate
{
    /// <summary>The raw-deflate stream decompressed; an InvalidDataException when it is malformed or longer than <paramref name="maxBytes"/>.</summary>
    public static byte[] Deflate(ReadOnlySpan<byte> packed, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var input = new MemoryStream(packed.ToArray(), writable: false);
        using var z = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        byte[] chunk = new byte[81920];
        while (true)
        {
            int n = z.Read(chunk, 0, chunk.Length);
            if (n == 0) break;
            if (output.Length + n > maxBytes)
                throw new InvalidDataException($"unpacks to more than the {BoundedFile.Size(maxBytes)} its frames can take");
            output.Write(chunk, 0, n);
        }
        return output.ToArray();
    }
}
