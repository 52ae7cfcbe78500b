using Tarvo.Core.Designer;
using Tarvo.Core.UI;

namespace Tarvo.UI;

/// <summary>
/// A button that asks first: a click or submit opens the confirmation popup with this button's texts,
/// and only the popup's confirm makes it do its normal press (its click callbacks). Cancel just closes.
/// </summary>
[OnePerObject]
public sealed class ConfirmationButton : UiButton
{
    [DesignerField, Tooltip("The text that will be presented with the interaction")]
    private string _title;

    [DesignerField, Tooltip("The text that will be presented with the interaction")]
    private string _description;

    private Action? _confirm;

    public ConfirmationButton()
    {
        _title = string.Empty;
        _description = string.Empty;
    }

    /// <summary>A primary click asks; other buttons do nothing. The click callbacks never run from here.</summary>
    public override void OnPointerClick(PointerEvent e)
    {
        if (e.Button == PointerEvent.PrimaryButton) PromptPlayer();
    }

    public override void OnSubmit(object? eventData) => PromptPlayer();

    // A button that cannot act does not ask either: its confirm would do nothing.
    private void PromptPlayer()
    {
        if (!IsInteractable) return;
        ConfirmationWindow.ShowWindow(_title, _description, _confirm ??= () => base.OnSubmit(null), null);
    }
}
