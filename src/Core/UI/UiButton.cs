using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Events;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.UI;

/// <summary>
/// The UI button: a primary click or a submit raises <see cref="OnClick"/> while the button is active and
/// interactable. It tints its target graphic for its state: normal, pressed while held, a short pressed flash
/// after a submit, and disabled.
/// </summary>
public class UiButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ISubmitHandler
{
    [Tooltip("Whether the button reacts to clicks and submits")]
    public bool Interactable = true;

    public CallbackList OnClick = new();

    [Tooltip("The graphic tinted for the button's state (its own image when empty)")]
    public UiGraphic? TargetGraphic;

    public Rgba NormalColor = Rgba.White;
    public Rgba PressedColor = new(0.72f, 0.72f, 0.72f);
    public Rgba DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    [Tooltip("Seconds the pressed colour shows after a submit")]
    [Min(0f)]
    public float PressedFlashDuration = 0.12f;

    private bool _held;
    private float _flash;

    /// <summary>True while the pointer that went down on the button is held, or during the flash after a submit.</summary>
    public bool IsPressed => _held || _flash > 0f;

    public bool IsInteractable => Interactable && IsActiveAndEnabled;

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (e.Button == PointerEvent.PrimaryButton && IsInteractable) _held = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        if (e.Button == PointerEvent.PrimaryButton) _held = false;
        ApplyTint();
    }

    /// <summary>A primary click presses the button; other buttons do nothing.</summary>
    public virtual void OnPointerClick(PointerEvent e)
    {
        if (e.Button != PointerEvent.PrimaryButton) return;
        Press();
    }

    /// <summary>Raises the click list when active and interactable, then plays the pressed-state transition.</summary>
    public virtual void OnSubmit(object? eventData)
    {
        if (!IsInteractable) return;
        Press();
        _flash = PressedFlashDuration;
        ApplyTint();
    }

    protected override void OnFrame()
    {
        if (_flash > 0f) _flash = MathF.Max(0f, _flash - Time.UnscaledDeltaTime);
        ApplyTint();
    }

    protected override void OnDisabled()
    {
        _held = false;
        _flash = 0f;
    }

    private void Press()
    {
        if (!IsInteractable) return;
        OnClick.Invoke();
    }

    private void ApplyTint()
    {
        UiGraphic? target = TargetGraphic ?? GetComponent<UiGraphic>();
        if (target is null || target.IsDestroyed) return;
        target.Tint = !Interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }
}
