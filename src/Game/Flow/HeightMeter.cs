using System.Globalization;
using System.Text;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;

namespace Tarvo.Game.Flow;

/// <summary>
/// The HUD's height meter: the player's height above the start and the best of this run, in whole
/// metres. The best height on the tower is kept in the personal records when the run's best passes
/// it, written when the run ends or the scene is left rather than every frame.
/// </summary>
[OnePerObject]
public sealed class HeightMeter : Component
{
    [Tooltip("Whose height is shown (the player)")]
    public SceneTransform? Target;

    [Tooltip("The text the height is shown on")]
    public TextDisplay? Display;

    [Tooltip("{0} the height now, {1} the best of this run, in metres")]
    public string Format = "{0} m   best {1} m";

    [Tooltip("The tower's name in the personal records")]
    public string Tower = "tower";

    [Tooltip("The height counted as 0")]
    public float BaseHeight;

    // A best that had stood this long, then beaten, flashes the meter: climbing back past a fall, or on up after a level stretch.
    private const float FlashAfterHold = 4f, FlashSeconds = 0.9f;
    private static readonly Rgba s_flash = new(1f, 0.82f, 0.3f);

    private int _shownNow = int.MinValue, _shownBest = int.MinValue;
    private bool _unsaved;
    private float _bestHeldSince, _flash, _restSize = -1f;

    /// <summary>How bright the new-best flash still is, 0 to 1.</summary>
    public float Flash => _flash;

    public float Height { get; private set; }

    public float BestOfRun { get; private set; }

    protected override void OnStart() => Refresh();

    protected override void OnFrame()
    {
        Refresh();
        Pulse(Time.UnscaledDeltaTime);
    }

    /// <summary>A new run: the best of the run starts again from where the player stands.</summary>
    public void ResetRun()
    {
        SaveBest();
        BestOfRun = 0f;
        _bestHeldSince = Time.Time;
        _flash = 0f;
        Pulse(0f);
        Refresh();
        _unsaved = false;
    }

    /// <summary>Writes the run's best into the records if it beats the stored one.</summary>
    public void SaveBest()
    {
        if (!_unsaved) return;
        _unsaved = false;
        GameSaves.Of(Engine).RecordHeight(Tower, BestOfRun);
    }

    protected override void OnDisabled() => SaveBest();

    private void Refresh()
    {
        if (Target is null || Target.Object.IsDestroyed) return;
        Height = MathF.Max(0f, Target!.Position.Y - BaseHeight);
        if (Height > BestOfRun)
        {
            // A new whole metre of best after the best had stood a while.
            if ((int)MathF.Floor(Height) > (int)MathF.Floor(BestOfRun) && BestOfRun >= 1f && Time.Time - _bestHeldSince >= FlashAfterHold) _flash = 1f;
            if ((int)MathF.Floor(Height) > (int)MathF.Floor(BestOfRun)) _bestHeldSince = Time.Time;
            BestOfRun = Height;
            _unsaved = true;
        }
        Show();
    }

    private void Pulse(float deltaTime)
    {
        if (!EngineObject.IsLive(Display)) return;
        TextDisplay display = Display!;
        if (_restSize < 0f) _restSize = display.FontSize;
        if (_flash <= 0f && display.Tint == Rgba.White) return;
        _flash = MathF.Max(0f, _flash - deltaTime / FlashSeconds);
        float k = _flash * _flash;
        display.Tint = new Rgba(1f + (s_flash.R - 1f) * k, 1f + (s_flash.G - 1f) * k, 1f + (s_flash.B - 1f) * k);
        display.FontSize = _restSize * (1f + 0.22f * k);
    }

    private void Show()
    {
        int now = (int)MathF.Floor(Height), best = (int)MathF.Floor(BestOfRun);
        // The string is rebuilt only when a shown number changes.
        if (now == _shownNow && best == _shownBest) return;
        _shownNow = now;
        _shownBest = best;
        if (!EngineObject.IsLive(Display)) return;
        // The format is parsed once per text the designer gave, and the numbers go in unboxed.
        if (!ReferenceEquals(_parsedFrom, Format))
        {
            _parsed = CompositeFormat.Parse(Format);
            _parsedFrom = Format;
        }
        Display!.Text = string.Format(CultureInfo.InvariantCulture, _parsed!, now, best);
    }

    private string? _parsedFrom;
    private CompositeFormat? _parsed;
}
