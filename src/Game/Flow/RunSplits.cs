using System.Globalization;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;
using Timer = Tarvo.Helper.Timer;

namespace Tarvo.Game.Flow;

/// <summary>
/// Splits beside the run timer: the timer's time as the climber first reaches each section's floor,
/// and at the finish. As each is reached the HUD shows it against the personal best's (green ahead,
/// red behind); the finish panel lists them; the records keep the best run's splits, the best of each
/// segment and their sum. The timer itself is left as it is: this only reads it.
/// </summary>
[OnePerObject]
public sealed class RunSplits : Component
{
    [Tooltip("The run timer whose time is split")]
    public Timer? Timer;

    [Tooltip("Whose height reaches the floors (the player)")]
    public SceneTransform? Player;

    [Tooltip("The finish panel: its finish is the last split")]
    public FinishPanel? Finish;

    [Tooltip("The line on the HUD that shows a split as it is reached")]
    public TextDisplay? Display;

    [Tooltip("The finish panel's list of the run's splits")]
    public TextDisplay? FinishList;

    [Tooltip("The tower's name in the personal records")]
    public string Tower = "tower";

    [Tooltip("Sections in the tower; a split at the floor of each above the first, and one at the finish")]
    public int Sections = 16;

    [Tooltip("Height of one section, metres")]
    public float SectionHeight = 25f;

    [Tooltip("Height of a section's floor above its foot, metres")]
    public float FloorTop = 0.5f;

    [Tooltip("Seconds a split stays on the HUD")]
    public float ShowSeconds = 4f;

    private static readonly Rgba Ahead = new(0.45f, 1f, 0.5f, 1f), Behind = new(1f, 0.45f, 0.4f, 1f), Even = new(1f, 1f, 1f, 0.95f);

    private double[] _splits = [];
    private int _reached;
    private double _lastElapsed;
    private bool _finishRecorded;
    private float _shownFor;

    /// <summary>The run's splits so far (the floor of section 2 first, the finish last).</summary>
    public ReadOnlySpan<double> Splits => _splits.AsSpan(0, _reached);

    /// <summary>Splits a whole run has: one per floor above the first and the finish.</summary>
    public int SplitCount => Math.Max(1, Sections);

    protected override void OnStart()
    {
        _splits = new double[SplitCount];
        BeginRun();
    }

    protected override void OnFrame()
    {
        if (!EngineObject.IsLive(Timer)) return;
        double elapsed = Timer!.ElapsedSeconds;
        // The clock back at zero is a new run.
        if (elapsed < _lastElapsed || (elapsed == 0d && _reached > 0)) BeginRun();
        _lastElapsed = elapsed;

        if (Timer.Enabled && elapsed > 0d && EngineObject.IsLive(Player?.Object))
        {
            int floor = (int)MathF.Floor((Player!.Position.Y - FloorTop + 0.2f) / SectionHeight);
            while (_reached < SplitCount - 1 && _reached < floor) Split(elapsed);
        }
        if (EngineObject.IsLive(Finish) && Finish!.Shown && !_finishRecorded && Finish.LastTime is { } time && time > 0d)
        {
            _finishRecorded = true;
            while (_reached < SplitCount - 1) Split(time);
            Split(time);
            GameSaves.Of(Engine).RecordSplits(Tower, Splits, SplitCount, Finish.LastWasBest);
            ShowList();
        }

        if (_shownFor > 0f && (_shownFor -= Time.UnscaledDeltaTime) <= 0f && EngineObject.IsLive(Display)) Display!.Text = string.Empty;
    }

    // Left mid-climb, the segments reached so far may still be bests.
    protected override void OnDisabled()
    {
        if (_reached > 0 && !_finishRecorded) GameSaves.Of(Engine).RecordSplits(Tower, Splits, SplitCount, newBest: false);
    }

    private void BeginRun()
    {
        if (_reached > 0 && !_finishRecorded) GameSaves.Of(Engine).RecordSplits(Tower, Splits, SplitCount, newBest: false);
        _reached = 0;
        _finishRecorded = false;
        _lastElapsed = 0d;
        if (EngineObject.IsLive(Display)) Display!.Text = string.Empty;
        if (EngineObject.IsLive(FinishList)) FinishList!.Text = string.Empty;
    }

    private void Split(double at)
    {
        int i = _reached++;
        _splits[i] = at;
        if (!EngineObject.IsLive(Display)) return;
        double[] best = GameSaves.Of(Engine).RecordOf(Tower).Splits;
        string name = i == SplitCount - 1 ? "Finish" : "Section " + (i + 2).ToString(CultureInfo.InvariantCulture);
        string text = name + "   " + RunTimes.Format(at);
        Rgba color = Even;
        if (i < best.Length && best[i] > 0d)
        {
            double delta = at - best[i];
            text += "   " + Delta(delta);
            color = delta <= 0d ? Ahead : Behind;
        }
        Display!.Text = text;
        Display.Color = color;
        _shownFor = ShowSeconds;
    }

    /// <summary>"-1.8" ahead of the best, "+0.9" behind it, in tenths.</summary>
    public static string Delta(double seconds)
    {
        long tenths = (long)Math.Round(Math.Abs(seconds) * 10.0, MidpointRounding.AwayFromZero);
        string sign = seconds < 0d && tenths > 0 ? "-" : "+";
        return string.Create(CultureInfo.InvariantCulture, $"{sign}{tenths / 10}.{tenths % 10}");
    }

    private void ShowList()
    {
        if (!EngineObject.IsLive(FinishList)) return;
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < _reached; i++)
        {
            string name = i == SplitCount - 1 ? "Top" : (i + 2).ToString(CultureInfo.InvariantCulture);
            text.Append(name).Append(' ').Append(RunTimes.Format(_splits[i]));
            text.Append((i + 1) % 4 == 0 ? '\n' : ' ', (i + 1) % 4 == 0 ? 1 : 3);
        }
        FinishList!.Text = text.ToString().TrimEnd();
    }
}
