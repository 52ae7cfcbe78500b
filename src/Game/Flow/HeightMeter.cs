using System.Globalization;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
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

    private int _shownNow = int.MinValue, _shownBest = int.MinValue;
    private bool _unsaved;

    public float Height { get; private set; }

    public float BestOfRun { get; private set; }

    protected override void OnStart() => Refresh();

    protected override void OnFrame() => Refresh();

    /// <summary>A new run: the best of the run starts again from where the player stands.</summary>
    public void ResetRun()
    {
        SaveBest();
        BestOfRun = 0f;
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
            BestOfRun = Height;
            _unsaved = true;
        }
        Show();
    }

    private void Show()
    {
        int now = (int)MathF.Floor(Height), best = (int)MathF.Floor(BestOfRun);
        // The string is rebuilt only when a shown number changes.
        if (now == _shownNow && best == _shownBest) return;
        _shownNow = now;
        _shownBest = best;
        if (EngineObject.IsLive(Display)) Display!.Text = string.Format(CultureInfo.InvariantCulture, Format, now, best);
    }
}
