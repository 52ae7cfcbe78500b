using System.Numerics;
using Raylib_cs;

namespace Tarvo.Game.Rendering;

/// <summary>A red strip across the top of the window with one line on it (a content file that could not be used), drawn without allocating.</summary>
internal sealed unsafe class BannerLine : IDisposable
{
    private readonly TextBuffer _text = new();
    private string? _encoded;
    private sbyte* _bytes;

    public void Draw(Font font, string text, int width)
    {
        if (text.Length == 0) return;
        if (!ReferenceEquals(text, _encoded))
        {
            _bytes = _text.Encode(text);
            _encoded = text;
        }
        Raylib.DrawRectangle(0, 0, width, 34, new Color(150, 32, 32, 235));
        Raylib.DrawTextEx(font, _bytes, new Vector2(10f, 8f), 18f, 1f, Color.White);
    }

    public void Dispose() => _text.Dispose();
}
