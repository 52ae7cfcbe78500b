using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.UI;

namespace Tarvo.Game.UI;

/// <summary>
/// The controls hint at the bottom of the screen: it fades out after a few seconds and F1 brings it back
/// (or puts it away). Put on the bar's object; its size is kept by a <see cref="HintBarLayout"/>.
/// </summary>
[OnePerObject]
public sealed class ControlsHint : Component
{
    private readonly HintFader _fader = new();
    private float _shownFor;
    private bool _hidden;

    [Tooltip("Seconds the hint stays before it fades"), Min(0f)]
    public float VisibleSeconds = 6f;

    [Tooltip("Seconds the fade takes"), Min(0f)]
    public float FadeSeconds = 0.8f;

    public Key ToggleKey = Key.F1;

    /// <summary>0 hidden to 1 fully shown.</summary>
    public float Opacity { get; private set; } = 1f;

    protected override void OnStart()
    {
        _fader.Collect(Object);
    }

    protected override void OnFrame()
    {
        if (Engine.Input.GetKeyDown(ToggleKey))
        {
            _hidden = Opacity > 0.5f;
            _shownFor = 0f;
        }
        _shownFor += Time.UnscaledDeltaTime;
        float fade = FadeSeconds > 0f ? Math.Clamp((_shownFor - VisibleSeconds) / FadeSeconds, 0f, 1f) : (_shownFor >= VisibleSeconds ? 1f : 0f);
        Opacity = _hidden ? 0f : 1f - fade;
        _fader.Apply(Opacity);
    }
}
