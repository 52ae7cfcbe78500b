using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;

namespace Tarvo.Game.UI;

/// <summary>
/// Shows an on/off control's state at a glance (the touch Run toggle): its image's colour and its
/// label's text follow the state it is handed. Bind the toggle's state-changed list to <see cref="Show"/>.
/// </summary>
[OnePerObject]
public sealed class ToggleLook : Component
{
    [Tooltip("The image recoloured; the one on this object when empty")]
    public UiImage? Image;

    [Tooltip("The label rewritten; the first text under this object when empty")]
    public TextDisplay? Label;

    public Rgba OnColor = new(1f, 0.72f, 0.2f, 0.85f);

    public Rgba OffColor = new(1f, 1f, 1f, 0.22f);

    public string OnText = "Run\nON";

    public string OffText = "Run\noff";

    public void Show(bool on)
    {
        // The toggle announces its state as it is created, possibly before this component's own creation.
        UiImage? image = EngineObject.IsLive(Image) ? Image : GetComponent<UiImage>();
        TextDisplay? label = EngineObject.IsLive(Label) ? Label : Object.GetComponentsInChildren<TextDisplay>(includeInactive: true) is { Length: > 0 } texts ? texts[0] : null;
        if (image is not null) image.Color = on ? OnColor : OffColor;
        if (label is not null) label.Text = (on ? OnText : OffText) ?? string.Empty;
    }
}
