using Tarvo.Controller.Motor;
using Tarvo.Core.UI;
using Tarvo.Game.Flow;
using Tarvo.Game.Flow.Design;
using Timer = Tarvo.Helper.Timer;

namespace Tarvo.Tools.TowerBuilder.Scenes;

/// <summary>Practice from the title, and the climber's wait on the start platform until the start's sections are there under it.</summary>
public static class TowerPractice
{
    public static void Add(SceneBuilder b)
    {
        // Practice from the title: the climber starts on the chosen section's floor, no clock, no records.
        var practice = b.Component<PracticeMode>(b.Add("practicemode", "Practice Mode"));
        b.Later(() =>
        {
            PracticeModeDesign.Player(practice, b.Get<LocomotionMotor>("player"));
            PracticeModeDesign.Timer(practice, b.Get<Timer>("runtimer"));
            PracticeModeDesign.Wait(practice, b.Get<GroundWait>("groundwait"));
            PracticeModeDesign.Label(practice, b.Get<TextDisplay>("splittext"));
        });
        PracticeModeDesign.SectionHeight(practice, Section.BandHeight);
        PracticeModeDesign.FloorTop(practice, Section.FloorTop);

        // The climber waits on the start platform until the start's sections are there under it.
        var wait = b.Component<GroundWait>(b.Add("groundwait", "Ground Wait"));
        b.Later(() => GroundWaitDesign.Player(wait, b.Get<LocomotionMotor>("player")));
        GroundWaitDesign.Reach(wait, 3);
        GroundWaitDesign.MaxWait(wait, 20);
    }
}
