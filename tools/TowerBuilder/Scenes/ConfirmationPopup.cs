/*
 * Adds the popup to a scene being built: a dimmed cover over its canvas, a box with a title, a
 * description and a Yes and a No button, and the ConfirmationWindow that drives them. Objects are
 * found by id, so a parent has to be added before its children, while the window's references wait
 * in a Later callback until the builder saves. Title and description are left empty here, since
 * the words depend on the button that asks.
 */
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;
using Tarvo.UI;
using Tarvo.UI.Design;
using static Tarvo.Tools.TowerBuilder.Scenes.UiObjects;
using static Tarvo.Tools.TowerBuilder.Scenes.UiWidgets;

namespace Tarvo.Tools.TowerBuilder.Scenes;

/// <summary>The confirmation popup every asking button opens, as in the playground, with keyboard and gamepad on its two buttons.</summary>
public static class ConfirmationPopup
{
    public static void Add(SceneBuilder b, bool pausesGame)
    {
        var canvas = Canvas(b, "popupcanvas", "Popup Canvas", 20);
        var window = b.Component<ConfirmationWindow>(canvas);
        // None of these ids exists yet at this point and the builder's lookup throws on an unknown
        // id, so the references are set when Save runs the callback.
        b.Later(() =>
        {
            ConfirmationWindowDesign._container(window, b["popup"]);
            ConfirmationWindowDesign._titleDisplay(window, b.Get<TextDisplay>("popuptitle"));
            ConfirmationWindowDesign._descriptionDisplay(window, b.Get<TextDisplay>("popupdescription"));
            ConfirmationWindowDesign._confirmButton(window, b.Get<UiButton>("popupconfirm"));
            ConfirmationWindowDesign._cancelButton(window, b.Get<UiButton>("popupcancel"));
        });
        ClickSound(b, canvas);

        var popup = Fill(b, "popup", "Popup", "popupcanvas");
        Image(b, popup, new Rgba(0, 0, 0, 0.5f), raycast: true);
        Modal(b, popup, true, pausesGame);
        Navigator(b, popup, ["popupconfirm", "popupcancel"], cancelButton: "popupcancel");

        Vec2 middle = new(0.5f, 0.5f), top = new(0.5f, 0f);
        Image(b, Rect(b, "popupbox", "Popup Box", "popup", middle, middle, middle, new Vec2(600, 260)), new Rgba(0.1f, 0.12f, 0.18f, 0.97f), raycast: true, roundness: 0.15f);
        Text(b, Rect(b, "popuptitle", "Popup Title", "popupbox", top, top, top, new Vec2(560, 50), new Vec2(0, 24)), "", 30);
        Text(b, Rect(b, "popupdescription", "Popup Description", "popupbox", top, top, top, new Vec2(560, 70), new Vec2(0, 78)), "", 20, color: new Rgba(1, 1, 1, 0.85f));
        // The offsets are button centres: at 200 wide, Yes covers -215 to -15 and No 15 to 215,
        // which leaves a gap of 30 inside the 600 wide box.
        Answer(b, "popupconfirm", "Popup Confirm", "popupconfirmlabel", "Yes", -115, new Rgba(0.25f, 0.52f, 0.32f, 1));
        Answer(b, "popupcancel", "Popup Cancel", "popupcancellabel", "No", 115, new Rgba(0.5f, 0.26f, 0.26f, 1));
    }

    private static void Answer(SceneBuilder b, string id, string name, string labelId, string label, float x, Rgba tint)
    {
        Vec2 bottom = new(0.5f, 1f);
        // Anchor and pivot are both the bottom middle, so -24 lifts the button 24 units off the
        // box's lower edge.
        var o = Rect(b, id, name, "popupbox", bottom, bottom, bottom, new Vec2(200, 58), new Vec2(x, -24));
        Image(b, o, ButtonColor, raycast: true, roundness: 0.4f);
        // The call list stays empty because the window gets hold of the button itself, through the
        // reference set in Add.
        Button(b, o, SceneBuilder.Calls(), tint: tint);
        Text(b, Fill(b, labelId, name + " Label", id), label, 26);
    }
}
