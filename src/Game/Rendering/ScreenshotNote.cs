using System.Numerics;
using Raylib_cs;

namespace Tarvo.Game.Rendering;

/// <summary>
/// A short note at the foot of the window that a screenshot was saved, and where. Drawn after the capture,
/// so it never shows in the picture; it fades out after a few seconds. Drawing it allocates nothing.
/// </summary>
internal sealed unsafe class ScreenshotNote : IDisposable
{
    public const double ShownSeconds = 3.0;

    private readonly TextBuffer _text = new();
    private double _until = double.NegativeInfinity;

    /// <summary>What the note says now; empty before the first screenshot.</summary>
    public string Message { get; private set; } = string.Empty;

    public bool VisibleAt(double now) => now < _until;

    public void Show(string path, bool saved, double now)
    {
        Message = saved ? "Screenshot saved: " + Path.GetFileName(path) : "The screenshot could not be saved (see the log)";
        _text.Encode(Message);
        _until = now + ShownSeconds;
    }

    public void Draw(Font font, int width, int height, double now)
    {
        if (!VisibleAt(now)) return;
        float fade = (float)Math.Clamp((_until - now) / 0.5, 0.0, 1.0);
        float size = MathF.Max(16f, height * 0.026f);
        sbyte* text = _text.Encode(Message);
        Vector2 measured = Raylib.MeasureTextEx(font, text, size, 1f);
        float pad = size * 0.6f;
        var box = new Rectangle((width - measured.X) * 0.5f - pad, height * 0.84f - measured.Y, measured.X + pad * 2f, measured.Y + pad);
        Raylib.DrawRectangleRounded(box, 0.4f, 6, new Color((byte)20, (byte)26, (byte)40, (byte)(200 * fade)));
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(box.X + pad), MathF.Round(box.Y + pad * 0.5f)), size, 1f, new Color((byte)255, (byte)255, (byte)255, (byte)(255 * fade)));
    }

    public void Dispose() => _text.Dispose();
}
