using Tarvo.Core.Designer;
using Tarvo.Core.Engine;

namespace Tarvo.Game.UI;

/// <summary>
/// A small note shown while the mouse is free after play had captured it (Escape frees it), saying how to
/// get the view back. Hidden while the mouse looks around, and before it was ever captured.
/// </summary>
[OnePerObject]
public sealed class CursorFreedHint : Component
{
    private readonly HintFader _fader = new();
    private bool _wasCaptured;
    private float _opacity;

    [Tooltip("Seconds the note takes to appear or go"), Min(0f)]
    public float FadeSeconds = 0.2f;

    public bool Showing => _opacity > 0f;

    protected override void OnStart()
    {
        _fader.Collect(Object);
        _fader.Apply(0f);
    }

    protected override void OnFrame()
    {
        bool captured = Engine.Input.CursorCaptured;
        _wasCaptured |= captured;
        float target = _wasCaptured && !captured ? 1f : 0f;
        float step = FadeSeconds > 0f ? Time.UnscaledDeltaTime / FadeSeconds : 1f;
        _opacity = target > _opacity ? MathF.Min(target, _opacity + step) : MathF.Max(target, _opacity - step);
        _fader.Apply(_opacity);
    }
}
