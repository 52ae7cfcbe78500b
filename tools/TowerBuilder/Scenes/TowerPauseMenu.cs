/*
 * Builds the pause menu through the SceneBuilder on a canvas of its own: a shade panel that fills
 * it, a centred box, and in the box a title and two pages of the same size. The panel and both
 * pages start inactive, and the PauseMenu component is given references to them and to the title.
 * Objects refer to each other by string id, so an id changed here must also change in the
 * navigators' lists, the calls and the lookups. Some ids that the buttons call, such as
 * "resetcontroller", "runtimer" and "titleswitch", are added by TowerScene.
 */
using Tarvo.Core.Events;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;
using Tarvo.Game.Flow;
using Tarvo.Game.Flow.Design;
using Tarvo.Game.UI;
using Tarvo.Game.UI.Design;
using Tarvo.Helper;
using Timer = Tarvo.Helper.Timer;
using static Tarvo.Tools.TowerBuilder.Scenes.UiObjects;
using static Tarvo.Tools.TowerBuilder.Scenes.UiWidgets;

namespace Tarvo.Tools.TowerBuilder.Scenes;

/// <summary>The pause menu: its main page (resume, restart, settings, controls, back to title) and the settings page in two columns.</summary>
public static class TowerPauseMenu
{
    /// <summary>
    /// Shared with the restart key in TowerScene, so both ways to restart ask the same question.
    /// </summary>
    public static readonly (string, string) RestartQuestion = ("Restart the climb?", "You go back to the start and the clock starts again from zero.");

    /// <summary>
    /// The order here sets both the place on the page and the navigator's order. Up to 14 rows fit
    /// the 580-high box: 15 would make eight lines, and the Back button would run from 544 to 592.
    /// </summary>
    private static readonly SettingKind[] s_rows =
    [
        SettingKind.LookSensitivity, SettingKind.InvertY, SettingKind.Volume, SettingKind.Shadows, SettingKind.AntiAliasing, SettingKind.VSync,
        SettingKind.WindowMode, SettingKind.Ghost, SettingKind.MusicVolume, SettingKind.CameraRecentring, SettingKind.CameraShake,
    ];

    public static void Add(SceneBuilder b)
    {
        Vec2 middle = new(0.5f, 0.5f), top = new(0.5f, 0), whole = new(1, 1), corner = new(0, 0);
        var canvas = Canvas(b, "pausecanvas", "Pause Canvas", 5);
        ClickSound(b, canvas);
        var menu = b.Component<PauseMenu>(b.Add("pausemenu", "Pause Menu"));
        // Put off with Later because the panel, the pages and the title are only added further
        // down.
        b.Later(() =>
        {
            PauseMenuDesign.Panel(menu, b["pausepanel"]);
            PauseMenuDesign.MainPage(menu, b["pausemain"]);
            PauseMenuDesign.SettingsPage(menu, b["pausesettings"]);
            PauseMenuDesign.Heading(menu, b.Get<TextDisplay>("pausetitle"));
        });
        var panel = Fill(b, "pausepanel", "Pause Panel", "pausecanvas", active: false);
        Image(b, panel, new Rgba(0, 0, 0, 0.55f), raycast: true);
        Modal(b, panel, true, true);
        Image(b, Rect(b, "pausebox", "Pause Box", "pausepanel", middle, middle, middle, new Vec2(880, 580)), new Rgba(0.08f, 0.1f, 0.16f, 0.97f), raycast: true, roundness: 0.06f);
        Text(b, Rect(b, "pausetitle", "Pause Title", "pausebox", top, top, top, new Vec2(480, 60), new Vec2(0, 18)), "Paused", 40);

        // Cancel on either page and the settings page's Back button all go through PauseMenu.Back.
        CallbackList Back() => SceneBuilder.Calls(b.Call<PauseMenu>("pausemenu", nameof(PauseMenu.Back)));
        // The ids are listed in the order the buttons stand from top to bottom, and each must
        // match a MenuButton below.
        Navigator(b, Rect(b, "pausemain", "Main Page", "pausebox", corner, whole, middle, default, active: false),
            ["resume", "restart", "opensettings", "openhelp", "totitle"], Back());
        // y grows downward from the top of the page. The title ends at 18 + 60 = 78, and a step of
        // 76 leaves 20 between buttons 56 high, so the fifth ends at 404 + 56 = 460.
        float y = 100;
        MenuButton(b, "resume", "Resume", "pausemain", new Vec2(0, y), SceneBuilder.Calls(b.Call<PauseMenu>("pausemenu", nameof(PauseMenu.Resume))));
        y += 76;
        // The first two calls are the same as the restart key's in TowerScene; Resume is added
        // because this restart is chosen from inside the menu.
        MenuButton(b, "restart", "Restart", "pausemain", new Vec2(0, y), SceneBuilder.Calls(
            b.Call<ResetTargetController>("resetcontroller", nameof(ResetTargetController.ResetTarget)),
            b.Call<Timer>("runtimer", nameof(Timer.ResetTimer)),
            b.Call<PauseMenu>("pausemenu", nameof(PauseMenu.Resume))), confirm: RestartQuestion);
        y += 76;
        MenuButton(b, "opensettings", "Settings", "pausemain", new Vec2(0, y), SceneBuilder.Calls(b.Call<PauseMenu>("pausemenu", nameof(PauseMenu.ShowSettings))));
        y += 76;
        MenuButton(b, "openhelp", "Controls", "pausemain", new Vec2(0, y), SceneBuilder.Calls(b.Call<KeyToggle>("helptoggle", nameof(KeyToggle.Show))));
        y += 76;
        MenuButton(b, "totitle", "Back to title", "pausemain", new Vec2(0, y), SceneBuilder.Calls(b.Call<SceneSwitcher>("titleswitch", nameof(SceneSwitcher.Switch))),
            confirm: ("Back to the title?", "This climb ends here. Your best times are kept."));

        string[] items = [.. s_rows.Select(r => "row-" + r), "settingsback"];
        Navigator(b, Rect(b, "pausesettings", "Settings Page", "pausebox", corner, whole, middle, default, active: false), items, Back());
        // Two columns, the first filled top to bottom first; Up and Down walk the rows in that order.
        int perColumn = (s_rows.Length + 1) / 2;
        for (int i = 0; i < s_rows.Length; i++)
        {
            string name = s_rows[i].ToString(), id = "row-" + name;
            int column = i / perColumn, line = i % perColumn;
            var row = Rect(b, id, name + " Setting", "pausesettings", top, top, top, new Vec2(400, 48), new Vec2(column == 0 ? -210 : 210, 90 + 56 * line));
            Image(b, row, ButtonColor, raycast: true, roundness: 0.3f);
            // The click list is empty, but the button is needed: the navigator looks up a UiButton
            // on every id in its list.
            Button(b, row, SceneBuilder.Calls(), tint: MenuTint);
            var setting = b.Component<SettingRow>(row);
            SettingRowDesign.Setting(setting, s_rows[i]);
            // The label is made on the next line, so its lookup has to wait. Its text starts
            // empty, and the SettingRow holds the reference to it.
            b.Later(() => SettingRowDesign.Label(setting, b.Get<TextDisplay>(id + "-label")));
            Text(b, Fill(b, id + "-label", name + " Label", id), "", 20);
        }
        // Placed from perColumn, so it moves down as the columns grow: 90 + 56 * 6 + 6 = 432 now.
        MenuButton(b, "settingsback", "Back", "pausesettings", new Vec2(0, 90 + 56 * perColumn + 6), Back(), size: new Vec2(240, 48));
        Vec2 foot = new(0.5f, 1);
        Text(b, Rect(b, "settingshint", "Settings Hint", "pausesettings", foot, foot, foot, new Vec2(480, 26), new Vec2(0, -8)),
            "Left / Right change a setting, Enter steps it, Esc goes back", 15, color: new Rgba(1, 1, 1, 0.6f));
    }
}
