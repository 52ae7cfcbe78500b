using System.Runtime.InteropServices;
using System.Text;

namespace Tarvo.Game.Rendering;

/// <summary>
/// A reusable zero-terminated UTF-8 copy of a string in native memory for raylib's text calls, so drawing
/// text allocates nothing. The pointer stays valid until the next <see cref="Encode"/> or <see cref="Dispose"/>.
/// </summary>
internal sealed unsafe class TextBuffer : IDisposable
{
    private byte* _bytes;
    private int _capacity;

    public sbyte* Encode(string text) => Encode(text.AsSpan());

    public sbyte* Encode(ReadOnlySpan<char> text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _capacity)
        {
            int capacity = Math.Max(needed, Math.Max(256, _capacity * 2));
            _bytes = (byte*)NativeMemory.Realloc(_bytes, (nuint)capacity);
            _capacity = capacity;
        }
        int n = Encoding.UTF8.GetBytes(text, new Span<byte>(_bytes, _capacity));
        _bytes[n] = 0;
        return (sbyte*)_bytes;
    }

    public void Dispose()
    {
        NativeMemory.Free(_bytes);
        _bytes = null;
        _capacity = 0;
    }
}
