using System.Globalization;
using Tarvo.Controller.Motor;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;
using Tarvo.Game.Replay;
using Timer = Tarvo.Helper.Timer;

namespace Tarvo.Game.Flow;

/// <summary>
/// Practice on the tower: when the title asked for a section, the climber starts on that section's
/// floor, the clock stays off and nothing the run does reaches the records or the ghost, until the
/// scene is left. A normal climb leaves everything as it is.
/// </summary>
[OnePerObject]
public sealed class PracticeMode : Component
{
    [Tooltip("The climber")]
    public LocomotionMotor? Player;

    [Tooltip("The run timer, kept stopped and at zero")]
    public Timer? Timer;

    [Tooltip("Holds the climber on the section's floor until it has streamed in")]
    public GroundWait? Wait;

    [Tooltip("A HUD line that says practice is on (the splits' line: practice has no splits)")]
    public TextDisplay? Label;

    [Tooltip("Height of one section, metres")]
    public float SectionHeight = 25f;

    [Tooltip("Height of a section's floor above its foot, metres")]
    public float FloorTop = 0.5f;

    private bool _keptRecords = true;
    private string? _label;

    /// <summary>The section practised, 1 at the foot; null in a normal climb.</summary>
    public int? Section { get; private set; }

    protected override void OnStart()
    {
        Section = PracticeRequest.Of(Engine).Take();
        if (Section is not int section) return;
        GameSaves saves = GameSaves.Of(Engine);
        _keptRecords = saves.KeepsRecords;
        saves.KeepsRecords = false;
        if (Engine.FindFirstObjectOfType<GhostRace>() is { } ghost) ghost.KeepsBest = false;
        if (section > 1 && EngineObject.IsLive(Player)) Place(Player!, section);
        _label = "Practice, section " + section.ToString(CultureInfo.InvariantCulture) + ": no clock, no records";
    }

    protected override void OnFrame()
    {
        if (Section is null) return;
        if (EngineObject.IsLive(Label) && !ReferenceEquals(Label!.Text, _label)) Label.Text = _label;
        if (!EngineObject.IsLive(Timer) || !Timer!.Enabled) return;
        Timer.StopTimer();
        Timer.ResetTimer();
    }

    protected override void OnDisabled()
    {
        if (Section is null) return;
        GameSaves.Of(Engine).KeepsRecords = _keptRecords;
    }

    // On the section's floor where the climb from below arrives, facing the way its route sets off.
    // Floors alternate halves of the column: every other section is turned half round.
    private void Place(LocomotionMotor player, int section)
    {
        bool turned = (section - 1) % 2 == 1;
        float y = SectionHeight * (section - 1) + FloorTop + 0.05f;
        var at = turned ? new Vec3(-8f, y, 2f) : new Vec3(8f, y, -2f);
        player.SetPosition(at, snapAnimator: true);
        player.SetRotation(turned ? Quat.Identity : Quat.AngleAxis(180f, Vec3.Up), snapAnimator: true);
        if (EngineObject.IsLive(Wait)) Wait!.HoldUntilGround();
    }
}
