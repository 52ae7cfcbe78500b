/*
 * Paints the UI by walking each canvas's object tree depth first, so a parent's images and text
 * land beneath its children's. The constructor settles on one font, which both drawing and
 * measuring use. For text, the layout code fills a shared line list, calling back into this class
 * for widths, and each line is then encoded into a shared native buffer and drawn. Both are
 * overwritten by the next text, so neither may be kept between calls.
 */
using System.Numerics;
using Raylib_cs;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;
using static Tarvo.Game.Rendering.RaylibConvert;

namespace Tarvo.Game.Rendering;

/// <summary>Draws the UI canvases in sorting order: images as (rounded) rectangles, text in the UI font scaled with its canvas.</summary>
internal sealed unsafe class UiRenderer : ITextMeasurer, IDisposable
{
    private readonly TextBuffer _text = new();
    private readonly List<TextLine> _lines = new(8);
    private readonly Font _font;

    /// <summary>The font the UI is drawn in, for notes drawn beside it.</summary>
    public Font Font => _font;
    /// <summary>
    /// True only when the font was loaded from a file; raylib's default font belongs to raylib and
    /// must not be unloaded here.
    /// </summary>
    private readonly bool _ownsFont;

    public UiRenderer()
    {
        string[] candidates =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "C:/Windows/Fonts/segoeui.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
        ];
        // The order is the preference: the first path that exists and yields a texture wins.
        foreach (string path in candidates)
        {
            if (!File.Exists(path)) continue;
            _font = Raylib.LoadFontEx(path, 64, null, 0);
            if (_font.Texture.Id == 0) continue;
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _ownsFont = true;
            return;
        }
        _font = Raylib.GetFontDefault();
    }

    public void Draw(UiEventSystem ui)
    {
        IReadOnlyList<Canvas> canvases = ui.Canvases;
        // Nothing is sorted here; list order is paint order, so later canvases cover earlier ones.
        for (int i = 0; i < canvases.Count; i++) DrawObject(canvases[i].Object, canvases[i].ScaleFactor);
    }

    private void DrawObject(SceneObject obj, float scale)
    {
        // Returning before the child loop hides the whole subtree, whereas a disabled component is
        // skipped alone.
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (!components[i].IsActiveAndEnabled) continue;
            if (components[i] is UiImage image) DrawImage(image);
            else if (components[i] is TextDisplay text) DrawText(text, scale);
        }
        IReadOnlyList<SceneTransform> children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) DrawObject(children[i].Object, scale);
    }

    private static void DrawImage(UiImage image)
    {
        UiRect? rect = image.Rect;
        if (rect is null) return;
        (Vec2 min, Vec2 size) = rect.ScreenRect;
        var r = new Rectangle(min.X, min.Y, size.X, size.Y);
        Color color = ToColor(image.DrawColor);
        float scale = image.Transform.LossyScale.X;
        // A positive outline draws the border alone, with no fill.
        if (image.Outline > 0f)
        {
            if (image.Roundness > 0f) Raylib.DrawRectangleRoundedLinesEx(r, image.Roundness, 12, image.Outline * scale, color);
            else Raylib.DrawRectangleLinesEx(r, image.Outline * scale, color);
        }
        else if (image.Roundness > 0f) Raylib.DrawRectangleRounded(r, image.Roundness, 12, color);
        else Raylib.DrawRectangleRec(r, color);
    }

    /// <summary>Text that does not fit its rectangle's width shrinks, then breaks into rows, the same way the layout measured it.</summary>
    private void DrawText(TextDisplay text, float scale)
    {
        string? content = text.Text;
        if (string.IsNullOrEmpty(content)) return;
        UiRect? rect = text.Rect;
        if (rect is null) return;
        (Vec2 min, Vec2 size) = rect.ScreenRect;
        float wanted = MathF.Max(6f, text.FontSize * scale);
        float fontSize = TextLayout.Fit(content, size.X, wanted, text.MinPixelSize, this, _lines);
        // Alignment counts row by row through a 3 x 3 grid: 5 gives column 2 and row 1, which is
        // right-aligned and vertically centred.
        int column = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
        float block = TextLayout.Height(_lines.Count, fontSize);
        // Row 0, 1 or 2 takes none, half or all of the spare height: a 40 pixel block in a 100
        // pixel rectangle starts 0, 30 or 60 down.
        float y = min.Y + (size.Y - block) * row * 0.5f;
        Color color = ToColor(text.DrawColor);
        for (int i = 0; i < _lines.Count; i++)
        {
            TextLine line = _lines[i];
            // Encoded only after the fit, whose measuring may reuse the same buffer; the pointer
            // then serves both calls below.
            sbyte* chars = _text.Encode(content.AsSpan(line.Start, line.Length));
            Vector2 measured = Raylib.MeasureTextEx(_font, chars, fontSize, 1f);
            float x = min.X + (size.X - measured.X) * column * 0.5f;
            // Only the drawn position is rounded; y keeps its fraction, so rounding errors don't
            // build up over the lines.
            Raylib.DrawTextEx(_font, chars, new Vector2(MathF.Round(x), MathF.Round(y)), fontSize, 1f, color);
            y += fontSize * TextLayout.LineSpacing;
        }
    }

    /// <summary>
    /// Font and spacing must match those in DrawText, or fitted lines would come out wider or
    /// narrower than measured.
    /// </summary>
    public float Measure(ReadOnlySpan<char> text, float fontSize) => Raylib.MeasureTextEx(_font, _text.Encode(text), fontSize, 1f).X;

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
        _text.Dispose();
    }
}
