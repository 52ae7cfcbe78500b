using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;

namespace Tarvo.Game.UI;

/// <summary>
/// Keeps a hint bar (a rectangle with an image, its text a stretched child) inside the window at every
/// size: placed from its anchors, at most <see cref="MaxWidth"/> wide and never wider than the window less its margins, and as
/// tall as the rows its text needs once it has to break.
/// </summary>
[OnePerObject]
public sealed class HintBarLayout : Component
{
    private readonly List<TextLine> _lines = new(4);
    private TextDisplay? _text;
    private UiRect? _rect;
    // The last fit's question and answer: the same text at the same width fits the same way every frame.
    private string? _fitText;
    private float _fitWidth, _fitFont, _fitMinPixels, _fitSize;
    private object? _fitMeasurer;

    [Tooltip("Where the bar's pivot sits from its anchors, in canvas units")]
    public Vec2 AnchoredPosition;

    [Tooltip("Widest the bar gets, in canvas units"), Min(0f)]
    public float MaxWidth = 1000f;

    [Tooltip("Least height of the bar, in canvas units"), Min(0f)]
    public float MinHeight = 40f;

    [Tooltip("Least room kept between the bar and the window's sides, in screen pixels"), Min(0f)]
    public float ScreenMargin = 10f;

    protected override void OnStart()
    {
        _rect = GetComponent<UiRect>();
        _text = Object.GetComponentsInChildren<TextDisplay>(includeInactive: true) is { Length: > 0 } texts ? texts[0] : null;
    }

    protected override void OnLateStep() => Fit();

    /// <summary>Sizes the bar for the current window.</summary>
    public void Fit()
    {
        UiRect? rect = _rect;
        TextDisplay? text = _text;
        Canvas? canvas = GetComponentInParent<Canvas>();
        if (rect is null || canvas is null) return;
        float scale = MathF.Max(1e-3f, canvas.ScaleFactor);
        var screen = Engine.Display.ScreenSize;
        float room = MathF.Max(0f, screen.Width - 2f * ScreenMargin) / scale;
        float width = MathF.Min(MaxWidth, room);
        float height = MinHeight;
        if (text is not null && text.Rect is { } textRect && !string.IsNullOrEmpty(text.Text))
        {
            // The text's rectangle is the bar's less its insets (a negative size delta when stretched).
            float textWidth = MathF.Max(1f, (width + textRect.SizeDelta.X) * scale);
            float font = MathF.Max(6f, text.FontSize * scale);
            var measurer = UiEventSystem.Of(Engine).TextMeasurer;
            if (!ReferenceEquals(_fitText, text.Text) || _fitWidth != textWidth || _fitFont != font || _fitMinPixels != text.MinPixelSize || !ReferenceEquals(_fitMeasurer, measurer))
            {
                _fitSize = TextLayout.Fit(text.Text, textWidth, font, text.MinPixelSize, measurer, _lines);
                (_fitText, _fitWidth, _fitFont, _fitMinPixels, _fitMeasurer) = (text.Text, textWidth, font, text.MinPixelSize, measurer);
            }
            float block = TextLayout.Height(_lines.Count, _fitSize) / scale;
            height = MathF.Max(block - textRect.SizeDelta.Y, MinHeight);
        }
        var wanted = new Vec2(width, height);
        if (rect.SizeDelta != wanted) rect.SizeDelta = wanted;
        // Placed from the anchors here, not from the position saved in the scene, which was laid out on one screen size.
        if (rect.AnchoredPosition != AnchoredPosition) rect.AnchoredPosition = AnchoredPosition;
    }
}
