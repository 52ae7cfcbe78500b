/*
 * Adds the help overlay: a dimmed cover, a box with the goal, three tables of controls and a Close
 * button. The tables are drawn from s_keys, each placed by the entry of s_places at the same
 * index. A KeyToggle on an object outside the panel shows and hides it, and the Close button calls
 * that toggle's Hide.
 */
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;
using Tarvo.Game.UI;
using Tarvo.Game.UI.Design;
using static Tarvo.Tools.TowerBuilder.Scenes.UiObjects;
using static Tarvo.Tools.TowerBuilder.Scenes.UiWidgets;

namespace Tarvo.Tools.TowerBuilder.Scenes;

/// <summary>The help overlay (F1, Back / Select, or Controls in the pause menu): the goal and every key and button.</summary>
public static class TowerHelp
{
    /// <summary>
    /// Paired with s_places by index, so a new group needs a place at the same position, or Add
    /// runs past the end of that array. This text is display only: changing a key here does not
    /// change what the key does.
    /// </summary>
    private static readonly (string Title, (string Key, string Does)[] Rows)[] s_keys =
    [
        ("Keyboard and mouse", [
            ("W A S D / arrows", "move"), ("Shift", "run"), ("Space", "jump"), ("Mouse", "look around"),
            ("Esc", "pause menu, frees mouse"), ("R", "restart (asks first)"), ("F1", "this help"), ("F2", "frame statistics"),
            ("Ctrl + Insert", "touch controls on / off"), ("F12", "screenshot")]),
        ("Gamepad", [
            ("Left stick", "move"), ("Right stick", "look around"), ("A (south)", "jump"), ("LB or L3", "run"),
            ("Start", "pause menu"), ("Back / Select", "this help"), ("D-pad, A, B", "menus")]),
        ("Touch", [
            ("Left half", "drag to move"), ("Right half", "drag to look"), ("Jump", "jump"), ("Run", "run on / off"),
            ("Pause (top right)", "pause menu")]),
    ];

    // Keyboard on the left; gamepad and touch one above the other on the right.
    private static readonly (float X, float Y, float KeyWidth, float DoesWidth)[] s_places = [(30, 140, 190, 240), (490, 140, 170, 250), (490, 370, 170, 250)];

    public static void Add(SceneBuilder b)
    {
        Vec2 middle = new(0.5f, 0.5f), top = new(0.5f, 0), corner = new(0, 0), foot = new(0.5f, 1);
        var canvas = Canvas(b, "helpcanvas", "Help Canvas", 8);
        ClickSound(b, canvas);
        var toggle = b.Component<KeyToggle>(b.Add("helptoggle", "Help Key"));
        // The panel is made a few lines below, so the toggle gets it at save time.
        b.Later(() => KeyToggleDesign.Target(toggle, b["helppanel"]));
        KeyToggleDesign.Key(toggle, Key.F1);
        KeyToggleDesign.PadButton(toggle, GamepadButton.Select);
        // The panel starts inactive. The toggle therefore sits on its own root object and not in
        // here, where it would be switched off along with the panel it has to open.
        var panel = Fill(b, "helppanel", "Help Panel", "helpcanvas", active: false);
        Image(b, panel, new Rgba(0, 0, 0, 0.6f), raycast: true);
        // The last argument pauses the game while the help is open.
        Modal(b, panel, true, true);
        // Uses the same Hide call as the Close button, so both ways out leave the toggle in the
        // same state.
        Navigator(b, panel, ["helpclose"], SceneBuilder.Calls(b.Call<KeyToggle>("helptoggle", nameof(KeyToggle.Hide))));
        Image(b, Rect(b, "helpbox", "Help Box", "helppanel", middle, middle, middle, new Vec2(940, 660)), new Rgba(0.08f, 0.1f, 0.16f, 0.97f), raycast: true, roundness: 0.05f);
        Text(b, Rect(b, "helptitle", "Help Title", "helpbox", top, top, top, new Vec2(900, 50), new Vec2(0, 12)), "How to play", 34);
        Text(b, Rect(b, "helpgoal", "Help Goal", "helpbox", top, top, top, new Vec2(900, 70), new Vec2(0, 58)),
            "Climb to the golden platform at the top, 400 m up. The clock starts as you step\n"
            + "off the start platform. Run at a ledge about chest high to climb it; jump at\n"
            + "taller walls. A fall costs height, not the run.", 17, color: new Rgba(1, 0.9f, 0.65f, 0.95f));
        for (int i = 0; i < s_keys.Length; i++)
        {
            (string title, (string Key, string Does)[] rows) = s_keys[i];
            (float x, float y, float kw, float dw) = s_places[i];
            // The id takes the first word of the title in lower case: "Keyboard and mouse" gives
            // help-keyboard, with help-keyboard-keys and help-keyboard-does beside it. Two titles
            // with the same first word would clash and the builder would throw.
            string id = "help-" + title.Split(' ')[0].ToLowerInvariant();
            Text(b, Rect(b, id, title, "helpbox", corner, corner, corner, new Vec2(kw + dw, 36), new Vec2(x, y)), title, 22, TextAnchor.MiddleLeft, new Rgba(1, 0.86f, 0.45f, 1));
            // Keys and meanings are two separate texts that line up only because both have one
            // line per row, the same size and the same top. An entry long enough to wrap would
            // push the rest of its column out of step.
            Text(b, Rect(b, id + "-keys", title + " Keys", "helpbox", corner, corner, corner, new Vec2(kw, 200), new Vec2(x, y + 40)),
                string.Join("\n", rows.Select(r => r.Key)), 16, TextAnchor.UpperLeft);
            // Starts where the key column ends: for the keyboard at 30 + 190 = 220, and it runs to
            // 460, clear of the right-hand tables at 490.
            Text(b, Rect(b, id + "-does", title + " Meaning", "helpbox", corner, corner, corner, new Vec2(dw, 200), new Vec2(x + kw, y + 40)),
                string.Join("\n", rows.Select(r => r.Does)), 16, TextAnchor.UpperLeft, new Rgba(1, 1, 1, 0.8f));
        }
        // Anchor and pivot are both the bottom middle, so the button stands 22 units above the
        // box's lower edge.
        MenuButton(b, "helpclose", "Close", "helpbox", new Vec2(0, -22), SceneBuilder.Calls(b.Call<KeyToggle>("helptoggle", nameof(KeyToggle.Hide))),
            size: new Vec2(220, 54), anchor: foot, pivot: foot);
    }
}
