/*
 * Adds the tower's HUD canvas and the components that fill it: height meter, splits, move tips and
 * frame counter, plus the pause button and the key hint. Meter, splits, tips and the statistics
 * key sit on root objects apart from the canvas and point at the texts they write. References to
 * things built elsewhere (player, run timer, finish panel, pause menu) are resolved by id when the
 * scene is saved, so those must have been added by then.
 */
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;
using Tarvo.Game.Flow;
using Tarvo.Game.Flow.Design;
using Tarvo.Game.UI;
using Tarvo.Game.UI.Design;
using Tarvo.Helper;
using Timer = Tarvo.Helper.Timer;
using Tarvo.Utility;
using Tarvo.Utility.Design;
using static Tarvo.Tools.TowerBuilder.Scenes.UiObjects;
using static Tarvo.Tools.TowerBuilder.Scenes.UiWidgets;

namespace Tarvo.Tools.TowerBuilder.Scenes;

/// <summary>The tower's HUD: the clock and height meter, the splits, the move tips, frame statistics, the pause button and the key hint.</summary>
public static class TowerHud
{
    private static readonly Rgba Backing = new(0.05f, 0.07f, 0.12f, 0.55f);

    public static void Add(SceneBuilder b)
    {
        Vec2 top = new(0.5f, 0), topLeft = new(0, 0), topRight = new(1, 0), bottomLeft = new(0, 1), middle = new(0.5f, 0.5f);
        // Narrow and small windows keep the HUD wide enough for its corners and its text readable.
        var hud = Canvas(b, "hud", "HUD", 0);
        ClickSound(b, hud);
        var limits = b.Component<CanvasScaleLimits>(hud);
        CanvasScaleLimitsDesign.MinCanvasWidth(limits, 800);
        CanvasScaleLimitsDesign.MinScale(limits, 0.6f);

        Image(b, Rect(b, "timerback", "Run Timer Back", "hud", top, top, top, new Vec2(260, 92), new Vec2(0, 10)), Backing, roundness: 0.4f);
        Text(b, Rect(b, "timertext", "Run Timer Text", "timerback", top, top, top, new Vec2(240, 52), new Vec2(0, 4)), "0:00", 40);
        Text(b, Rect(b, "heighttext", "Height Text", "timerback", top, top, top, new Vec2(250, 30), new Vec2(0, 56)), "0 m   best 0 m", 20, color: new Rgba(1, 0.9f, 0.6f, 0.95f));
        var meter = b.Component<HeightMeter>(b.Add("heightmeter", "Height Meter"));
        // The player may be added after the HUD, so it is looked up only at save time.
        b.Later(() =>
        {
            HeightMeterDesign.Target(meter, b["player"].Transform);
            HeightMeterDesign.Display(meter, b.Get<TextDisplay>("heighttext"));
        });
        // {0} is the height and {1} the best; the text's starting value "0 m   best 0 m" has the
        // same shape, so the line does not change its look at the first update.
        HeightMeterDesign.Format(meter, "{0} m   best {1} m");
        HeightMeterDesign.Tower(meter, "tower");
        // The title's PracticePicker is given the same 0.8 as its base height; keep the two equal
        // so that both count from the same level.
        HeightMeterDesign.BaseHeight(meter, 0.8f);

        // Each section's split against the best run's, under the clock, as the floor is reached.
        Text(b, Rect(b, "splittext", "Split Text", "hud", top, top, top, new Vec2(420, 30), new Vec2(0, 106)), "", 20);
        var splits = b.Component<RunSplits>(b.Add("splits", "Run Splits"));
        // Ties the splits to both displays: the line under the clock and the list on the finish
        // panel. The ids finish and finishsplits come from TowerFinish, so a scene with this HUD
        // needs that panel too.
        b.Later(() =>
        {
            RunSplitsDesign.Timer(splits, b.Get<Timer>("runtimer"));
            RunSplitsDesign.Player(splits, b["player"].Transform);
            RunSplitsDesign.Finish(splits, b.Get<FinishPanel>("finish"));
            RunSplitsDesign.Display(splits, b.Get<TextDisplay>("splittext"));
            RunSplitsDesign.FinishList(splits, b.Get<TextDisplay>("finishsplits"));
        });
        RunSplitsDesign.Tower(splits, "tower");
        // Count, band height and floor top are taken from the tower's design, so the split heights
        // move with the floors when the tower is changed.
        RunSplitsDesign.Sections(splits, TowerDesign.SectionCount);
        RunSplitsDesign.SectionHeight(splits, Section.BandHeight);
        RunSplitsDesign.FloorTop(splits, Section.FloorTop);
        RunSplitsDesign.ShowSeconds(splits, 4);

        // The first time a move is met, a tip for it under the clock (the sections' own tip triggers put it up);
        // it spans most of the width, so it narrows with the window.
        var tipBack = Image(b, Rect(b, "tipback", "Tip Back", "hud", new Vec2(0.06f, 0), new Vec2(0.94f, 0), top, new Vec2(0, 44), new Vec2(0, 142)),
            new Rgba(0.05f, 0.07f, 0.12f, 0.7f), roundness: 0.5f);
        // Fills the bar, so it narrows with it: the bar spans 0.06 to 0.94 of the canvas, which is
        // 704 units on one 800 wide.
        var tipText = Text(b, Fill(b, "tiptext", "Tip Text", "tipback"), "", 18, color: new Rgba(1, 0.93f, 0.7f, 1));
        var tips = b.Component<TipLabel>(b.Add("tiplabel", "Move Tips"));
        // Text and bar both exist already, so they are set at once instead of through Later.
        TipLabelDesign.Display(tips, tipText);
        TipLabelDesign.Backing(tips, tipBack);
        TipLabelDesign.FadeSeconds(tips, 0.3f);

        var stats = Rect(b, "framestats", "Frame Stats", "hud", topLeft, topLeft, topLeft, new Vec2(220, 84), new Vec2(12, 12), active: false);
        var statsText = Text(b, stats, "", 16, TextAnchor.UpperLeft, new Rgba(1, 1, 1, 0.85f));
        // The counter sits on the very object the key hides, which starts inactive, while the
        // key's own component is on a separate root so that it can bring the object back.
        var counter = b.Component<FrameCounter>(stats);
        FrameCounterDesign._text(counter, statsText);
        FrameCounterDesign._statsFormat(counter, "FPS: {0}\nLowest: {1}\nHighest: {2}");
        var statsKey = b.Component<KeyToggle>(b.Add("framestatstoggle", "Frame Stats Key"));
        KeyToggleDesign.Target(statsKey, stats);
        KeyToggleDesign.Key(statsKey, Key.F2);
        KeyToggleDesign.PadButton(statsKey, GamepadButton.Count);

        var pause = Rect(b, "pausebutton", "Pause Button", "hud", topRight, topRight, topRight, new Vec2(64, 64), new Vec2(-12, 12));
        Image(b, pause, new Rgba(0.05f, 0.07f, 0.12f, 0.6f), raycast: true, roundness: 0.4f);
        // The button opens the menu by the id pausemenu, which has to be in the scene when it is
        // saved.
        Button(b, pause, SceneBuilder.Calls(b.Call<PauseMenu>("pausemenu", nameof(PauseMenu.Open))));
        // Two bars 9 wide, centred 8 to either side, cover -12.5 to -3.5 and 3.5 to 12.5, so the
        // pause sign has a gap of 7.
        Image(b, Rect(b, "pausebar1", "Pause Bar 1", "pausebutton", middle, middle, middle, new Vec2(9, 28), new Vec2(-8, 0)), new Rgba(1, 1, 1, 0.9f), roundness: 0.3f);
        Image(b, Rect(b, "pausebar2", "Pause Bar 2", "pausebutton", middle, middle, middle, new Vec2(9, 28), new Vec2(8, 0)), new Rgba(1, 1, 1, 0.9f), roundness: 0.3f);

        // The bar narrows with the window and takes a second row rather than cut its words.
        var hint = Rect(b, "keyhint", "Key Hint", "hud", bottomLeft, bottomLeft, bottomLeft, new Vec2(760, 34), new Vec2(10, -10));
        Image(b, hint, Backing, roundness: 0.5f);
        var layout = b.Component<HintBarLayout>(hint);
        // Position, width and height repeat those of the rectangle above; change them together, or
        // the layout and the saved rectangle disagree.
        HintBarLayoutDesign.AnchoredPosition(layout, new Vec2(10, -10));
        HintBarLayoutDesign.MaxWidth(layout, 760);
        HintBarLayoutDesign.MinHeight(layout, 34);
        HintBarLayoutDesign.ScreenMargin(layout, 10);
        // The anchors stretch from corner to corner, so the negative size is an inset: 8 units at
        // each side and 3 above and below. In the 760 by 34 bar the text gets 744 by 28, and it
        // keeps these margins when the bar changes size.
        Text(b, Rect(b, "keyhinttext", "Key Hint Text", "keyhint", topLeft, new Vec2(1, 1), middle, new Vec2(-16, -6)),
            "Step off the start to start the clock   Climb to the golden top   F1 help   Esc pause   R restart", 17, color: new Rgba(1, 1, 1, 0.85f));
    }
}
