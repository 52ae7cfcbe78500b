/*
 * Adds the finish panel to the tower scene: a heading, the run's time, the best time, the splits
 * and two buttons. The FinishPanel component sits on an object of its own and refers to the panel,
 * which starts inactive. Timer, height meter, player, reset controller and title switcher are
 * found by id at save time, so they must be in the builder by then, whatever the order in which
 * they were added.
 */
using Tarvo.Controller.Motor;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;
using Tarvo.Game.Flow;
using Tarvo.Game.Flow.Design;
using Tarvo.Helper;
using Timer = Tarvo.Helper.Timer;
using static Tarvo.Tools.TowerBuilder.Scenes.UiObjects;
using static Tarvo.Tools.TowerBuilder.Scenes.UiWidgets;

namespace Tarvo.Tools.TowerBuilder.Scenes;

/// <summary>The finish panel: the run's time against the best, its splits, climb again or back to the title.</summary>
public static class TowerFinish
{
    public static void Add(SceneBuilder b)
    {
        Vec2 middle = new(0.5f, 0.5f), top = new(0.5f, 0);
        var canvas = Canvas(b, "finishcanvas", "Finish Canvas", 6);
        ClickSound(b, canvas);
        var finish = b.Component<FinishPanel>(b.Add("finish", "Finish"));
        // Some of these objects are made below and others outside this method. A missing id or
        // component makes Save throw rather than leave an empty reference in the file.
        b.Later(() =>
        {
            FinishPanelDesign.Timer(finish, b.Get<Timer>("runtimer"));
            FinishPanelDesign.Panel(finish, b["finishpanel"]);
            FinishPanelDesign.TimeText(finish, b.Get<TextDisplay>("finishtime"));
            FinishPanelDesign.BestText(finish, b.Get<TextDisplay>("finishbest"));
            FinishPanelDesign.Height(finish, b.Get<HeightMeter>("heightmeter"));
            FinishPanelDesign.Player(finish, b.Get<LocomotionMotor>("player"));
        });
        FinishPanelDesign.Tower(finish, "tower");
        // A little below the middle, so the finish's split under the clock stays in sight above it.
        var panel = Rect(b, "finishpanel", "Finish Panel", "finishcanvas", middle, middle, middle, new Vec2(640, 480), new Vec2(0, 22), active: false);
        Image(b, panel, new Rgba(0.08f, 0.1f, 0.16f, 0.95f), raycast: true, roundness: 0.1f);
        Modal(b, panel, true, false);
        Navigator(b, panel, ["climbagain", "finishtitle"]);
        // The rows are placed by hand from the panel's top: heading 20 to 80, time 92 to 136, best
        // 140 to 176, splits 184 to 294, then buttons at 316 and 388 of 480. A taller row means
        // moving those under it.
        Text(b, Rect(b, "finishheading", "Finish Heading", "finishpanel", top, top, top, new Vec2(520, 60), new Vec2(0, 20)), "You reached the top!", 38, color: new Rgba(1, 0.85f, 0.35f, 1));
        Text(b, Rect(b, "finishtime", "Finish Time", "finishpanel", top, top, top, new Vec2(520, 44), new Vec2(0, 92)), "", 30);
        Text(b, Rect(b, "finishbest", "Finish Best", "finishpanel", top, top, top, new Vec2(520, 36), new Vec2(0, 140)), "", 24, color: new Rgba(1, 0.9f, 0.6f, 1));
        // FinishPanel gets no reference to this text; the HUD's RunSplits takes it by this id as
        // its finish list.
        Text(b, Rect(b, "finishsplits", "Finish Splits", "finishpanel", top, top, top, new Vec2(600, 110), new Vec2(0, 184)), "", 16, color: new Rgba(1, 1, 1, 0.85f));
        MenuButton(b, "climbagain", "Climb again", "finishpanel", new Vec2(0, 316),
            SceneBuilder.Calls(b.Call<ResetTargetController>("resetcontroller", nameof(ResetTargetController.ResetTarget))));
        MenuButton(b, "finishtitle", "Back to title", "finishpanel", new Vec2(0, 388), SceneBuilder.Calls(b.Call<SceneSwitcher>("titleswitch", nameof(SceneSwitcher.Switch))));
    }
}
