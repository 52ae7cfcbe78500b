using Tarvo.Core.Designer;
using Tarvo.Core.Engine;

namespace Tarvo.Core.UI;

/// <summary>A UI text; its string is replaced as a whole. Font size is in canvas units, so it scales with the canvas.</summary>
[OnePerObject]
public sealed class TextDisplay : UiGraphic
{
    /// <summary>The shown string; null shows nothing.</summary>
    [Multiline]
    public string? Text = string.Empty;

    [Min(1f)]
    public float FontSize = 28f;

    public TextAnchor Alignment = TextAnchor.MiddleCenter;

    [Tooltip("The smallest size in screen pixels the text is shrunk to when its rectangle is narrow; past that it breaks into rows")]
    [Min(1f)]
    public float MinPixelSize = 12f;

    public TextDisplay()
    {
        RaycastTarget = false;
    }
}
