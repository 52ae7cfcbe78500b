using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;

namespace Tarvo.Game.Flow;

/// <summary>Shows the tip board's tip on the HUD, fading it in and out, with its backing shown only while a tip is up.</summary>
[OnePerObject]
public sealed class TipLabel : Component
{
    [Tooltip("The text the tip is shown on")]
    public TextDisplay? Display;

    [Tooltip("The backing behind the text, shown while a tip is up")]
    public UiImage? Backing;

    [Tooltip("Seconds a tip takes to fade in or out")]
    public float FadeSeconds = 0.3f;

    private float _shown;
    private Rgba _textColor, _backColor;
    private bool _colorsTaken, _colorsSet;

    internal float Shown => _shown;

    protected override void OnStart() => TakeColors();

    protected override void OnFrame()
    {
        TakeColors();
        TipBoard board = TipBoard.Of(Engine);
        board.Update();
        bool up = board.Current is not null;
        float step = FadeSeconds > 0f ? Time.UnscaledDeltaTime / FadeSeconds : 1f;
        float was = _shown;
        _shown = Math.Clamp(_shown + (up ? step : -step), 0f, 1f);
        // Nothing to touch while a tip stays down (most of the climb) or stays fully up.
        if (_shown == was && _colorsSet && (!up || EngineObject.IsLive(Display) && ReferenceEquals(Display!.Text, board.Text))) return;
        _colorsSet = true;
        if (EngineObject.IsLive(Display))
        {
            if (up && Display!.Text != board.Text) Display.Text = board.Text;
            Display!.Color = _textColor with { A = _textColor.A * _shown };
        }
        if (EngineObject.IsLive(Backing)) Backing!.Color = _backColor with { A = _backColor.A * _shown };
    }

    private void TakeColors()
    {
        if (_colorsTaken) return;
        _colorsTaken = true;
        _textColor = EngineObject.IsLive(Display) ? Display!.Color : Rgba.White;
        _backColor = EngineObject.IsLive(Backing) ? Backing!.Color : new Rgba(0f, 0f, 0f, 0.5f);
    }
}
