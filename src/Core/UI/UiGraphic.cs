using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.UI;

/// <summary>Base of the drawn UI elements: a colour, a tint its button sets, and whether pointers hit it.</summary>
public abstract class UiGraphic : Component
{
    public Rgba Color = Rgba.White;

    public bool RaycastTarget = true;

    /// <summary>Multiplied into <see cref="Color"/> when drawn; buttons use it for their state colours.</summary>
    public Rgba Tint { get; set; } = Rgba.White;

    public Rgba DrawColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A);

    public UiRect? Rect => GetComponent<UiRect>();
}
