using System.Buffers;
using System.Globalization;
using System.Text;

namespace Tarvo.Core.Content.Serialization;

/// <summary>
/// Content files are UTF-8. The JSON parser checks bytes only when a string is turned into text,
/// which fails deep inside a load without naming the file; one vectorised pass up front finds a
/// bad byte first and reports where it is.
/// </summary>
internal static class Utf8Text
{
    public static void Check(ReadOnlySpan<byte> bytes, string file)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return;
        int at = FirstInvalid(bytes);
        ReadOnlySpan<byte> before = bytes[..at];
        int line = before.Count((byte)'\n') + 1;
        int lineStart = before.LastIndexOf((byte)'\n') + 1;
        throw new ContentException(file, null, null,
            string.Create(CultureInfo.InvariantCulture, $"invalid UTF-8 byte 0x{bytes[at]:X2} at byte {at} (line {line}, position {at - lineStart + 1})"));
    }

    private static int FirstInvalid(ReadOnlySpan<byte> bytes)
    {
        int at = 0;
        while (at < bytes.Length)
        {
            OperationStatus status = Rune.DecodeFromUtf8(bytes[at..], out _, out int used);
            if (status != OperationStatus.Done) return at;
            at += used;
        }
        return bytes.Length - 1;
    }
}
