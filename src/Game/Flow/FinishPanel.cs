using Tarvo.Controller.Motor;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.UI;
using Timer = Tarvo.Helper.Timer;

namespace Tarvo.Game.Flow;

/// <summary>
/// The panel shown at the top of the tower: the run's time and the personal best, which it records
/// (a new best is saved at once). The finish trigger stops the timer first and then calls <see cref="Finish"/>.
/// The climber is held still while the panel shows, so the last steps do not walk it off the top.
/// </summary>
[OnePerObject]
public sealed class FinishPanel : Component
{
    [Tooltip("The run timer whose time is the run's")]
    public Timer? Timer;

    [Tooltip("The panel's root")]
    public SceneObject? Panel;

    public TextDisplay? TimeText;

    public TextDisplay? BestText;

    [Tooltip("The height meter, whose best is saved with the finish")]
    public HeightMeter? Height;

    [Tooltip("The tower's name in the personal records")]
    public string Tower = "tower";

    [Tooltip("The climber, held still on the top while the panel shows (the world goes on)")]
    public LocomotionMotor? Player;

    private bool _holding;

    public bool Shown => EngineObject.IsLive(Panel) && Panel!.ActiveSelf;

    /// <summary>The time of the last finish, in seconds; null before one.</summary>
    public double? LastTime { get; private set; }

    public bool LastWasBest { get; private set; }

    protected override void OnCreated()
    {
        if (EngineObject.IsLive(Panel)) Panel!.SetActive(false);
        // The records are read as the tower loads, not in the frame the climber reaches the top.
        GameSaves.Of(Engine).RecordOf(Tower);
    }

    public void Finish()
    {
        if (!EngineObject.IsLive(Timer)) return;
        double seconds = Timer!.ElapsedSeconds;
        GameSaves saves = GameSaves.Of(Engine);
        LastTime = seconds;
        LastWasBest = saves.RecordFinish(Tower, seconds);
        if (EngineObject.IsLive(Height)) Height!.SaveBest();
        double? best = saves.RecordOf(Tower).BestTimeSeconds;
        if (EngineObject.IsLive(TimeText))
            TimeText!.Text = seconds > 0 ? "Your time  " + RunTimes.Format(seconds) : "The clock never started";
        if (EngineObject.IsLive(BestText))
            BestText!.Text = LastWasBest ? "New personal best!" : best is { } b ? "Personal best  " + RunTimes.Format(b) : string.Empty;
        if (EngineObject.IsLive(Panel)) Panel!.SetActive(true);
        Hold();
    }

    public void Hide()
    {
        if (EngineObject.IsLive(Panel)) Panel!.SetActive(false);
        Release();
    }

    private void Hold()
    {
        if (_holding || !EngineObject.IsLive(Player)) return;
        _holding = true;
        ClimberHold.Hold(Player!);
    }

    private void Release()
    {
        if (!_holding) return;
        _holding = false;
        if (EngineObject.IsLive(Player)) ClimberHold.Release(Player!);
    }
}
