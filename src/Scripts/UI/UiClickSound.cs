using Tarvo.Core.Audio;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.UI;

namespace Tarvo.UI;

/// <summary>
/// Plays a click for every button under this object, so a menu's buttons share one sound that designers set
/// in one place. Buttons are gathered when the object starts.
/// </summary>
[OnePerObject]
public sealed class UiClickSound : Component
{
    [DesignerField, Tooltip("The click to play; the source on this object when empty")]
    private AudioSource? _clickSource = null;

    private readonly List<UiButton> _buttons = [];
    private Action? _onClick;

    protected override void OnStart()
    {
        _onClick = Click;
        Object.GetComponentsInChildren(includeInactive: true, _buttons);
        foreach (UiButton b in _buttons) b.OnClick.AddListener(_onClick);
    }

    protected override void OnDestroyed()
    {
        foreach (UiButton b in _buttons)
            if (!b.IsDestroyed) b.OnClick.RemoveListener(_onClick!);
        _buttons.Clear();
    }

    private void Click()
    {
        AudioSource? source = EngineObject.IsLive(_clickSource) ? _clickSource : GetComponent<AudioSource>();
        if (EngineObject.IsLive(source)) source!.Play();
    }
}
