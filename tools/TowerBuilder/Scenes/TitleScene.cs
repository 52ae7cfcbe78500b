/*
 * Builds the title scene and returns its file as bytes. Build sets up the turning camera, the
 * borrowed playground lighting, the start-up services, the display settings, the scene switcher,
 * the popup and the music, while Menu lays out the canvas with its buttons and records line. The
 * parts refer to one another by id, and most of those references are resolved only in Save, so a
 * button may name an object added after it. SwitcherTo and MenuSoundsSettings are public so that
 * other scene builders can share them.
 */
using Tarvo.Core.Content;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;
using Tarvo.Core.Rendering.Design;
using Tarvo.Core.UI;
using Tarvo.Game.Flow;
using Tarvo.Game.Flow.Design;
using Tarvo.Game.Soundscape;
using Tarvo.Game.Soundscape.Design;
using Tarvo.Helper;
using Tarvo.Helper.Design;
using Tarvo.Utility;
using Tarvo.Utility.Design;
using Orrin.ProjectSetup.ConfigAssets;
using Orrin.ProjectSetup.PackageStartup;
using Orrin.ProjectSetup.PackageStartup.Design;
using static Tarvo.Tools.TowerBuilder.Scenes.UiObjects;
using static Tarvo.Tools.TowerBuilder.Scenes.UiWidgets;

namespace Tarvo.Tools.TowerBuilder.Scenes;

/// <summary>The title: the foot of the tower turning slowly behind the menu (Play, Practice, Quit) and the records.</summary>
public static class TitleScene
{
    public const string FileName = "scenes/title.json";

    public static byte[] Build(string contentRoot)
    {
        var b = new SceneBuilder("title", new AssetStore(contentRoot));
        var playground = new Playground(b, contentRoot);
        // The rig stands on the vertical axis and the camera hangs from it, 36 units back and 8
        // up. Turning the rig therefore carries the camera round a circle of radius 36 at height
        // 24 (16 + 8), facing the axis all the way.
        var rig = b.Add("camerarig", "Camera Rig", position: new Vec3(0, 16, 0));
        var turn = b.Component<Rotator>(rig);
        RotatorDesign.Speed(turn, 5f);
        RotatorDesign.RotationAxis(turn, new Vec3(0, 1, 0));
        RotatorDesign.UseWorldSpace(turn, false);
        var camera = b.Component<Camera>(b.Add("camera", "Main Camera", "camerarig", position: new Vec3(0, 8, -36), rotation: Rotations.AboutX(10), tag: "MainCamera"));
        CameraDesign.FieldOfView(camera, 55f);
        CameraDesign.NearClipPlane(camera, 0.1f);
        CameraDesign.FarClipPlane(camera, 400f);
        // Takes the playground's sun and environment. Their ids join this scene's, so nothing
        // added here may reuse the id of a borrowed object or the builder throws.
        playground.TakeTowerLighting();

        var services = b.Add("services", "External Services");
        OnePersistentCopyDesign.Key(b.Component<OnePersistentCopy>(services), "services");
        var launch = b.Component<LaunchAllExternalTools>(services);
        LaunchAllExternalToolsDesign.launchOnStart(launch, true);
        // Both configs are read from the content root through the builder's asset store, the same
        // store Save uses when it reads the finished file back.
        LaunchAllExternalToolsDesign.adjustConfig(launch, b.Assets.Load<StoredAdjustConfig>("assets/adjust-config.json"));
        LaunchAllExternalToolsDesign.maxConfig(launch, b.Assets.Load<StoredMaxSdkConfig>("assets/max-sdk-config.json"));

        var display = b.Add("display", "Display Settings");
        var rate = b.Component<TargetFrameRate>(display);
        TargetFrameRateDesign.VSyncCount(rate, 1);
        TargetFrameRateDesign.Target(rate, -1);
        // The platform scales as they come (the phones' own, 1 elsewhere).
        b.Component<ResolutionAdjuster>(display);
        b.Component<SettingsApplier>(b.Add("settings", "Player Settings"));
        TowerStreaming.Add(b, "camerarig", [1, 2]);

        // The menu's calls name playswitch and quitter, which are added only below. That works
        // because Call puts off the target lookup until Save.
        Menu(b);

        SwitcherTo(b, "playswitch", "Play", 1);
        b.Component<QuitGame>(b.Add("quitter", "Quit"));
        // The Quit button's question needs this popup in the scene. There is no run to halt on the
        // title, so it does not pause the game.
        ConfirmationPopup.Add(b, pausesGame: false);
        var music = b.Add("titlemusic", "Title Music");
        var player = b.Component<MusicPlayer>(music);
        MusicPlayerDesign.Piece(player, MusicPiece.Title);
        MusicPlayerDesign.Volume(player, 0.6f);
        MenuSoundsSettings(b.Component<MenuSounds>(music));
        return b.Save(FileName);
    }

    private static void Menu(SceneBuilder b)
    {
        var canvas = Canvas(b, "titlecanvas", "Title Canvas", 0);
        Modal(b, canvas, true, false);
        ClickSound(b, canvas);
        Vec2 corner = new(0, 0);
        // The anchors run from the top left to the bottom left corner, so a height of 0 means no
        // more and no less than the canvas height: the shade is a 560 wide strip at any window
        // size.
        Image(b, Rect(b, "titleshade", "Title Shade", "titlecanvas", corner, new Vec2(0, 1), corner, new Vec2(560, 0)), new Rgba(0.03f, 0.05f, 0.1f, 0.62f));
        Text(b, Rect(b, "gamename", "Game Name", "titlecanvas", corner, corner, corner, new Vec2(520, 130), new Vec2(40, 70)), "TARVO", 112, TextAnchor.MiddleLeft, new Rgba(1, 0.92f, 0.62f, 1));
        Text(b, Rect(b, "tagline", "Tagline", "titlecanvas", corner, corner, corner, new Vec2(500, 80), new Vec2(44, 200)),
            "Climb the tower, 400 m of ledges,\nbeams and gaps. Beat your best time.", 22, TextAnchor.UpperLeft, new Rgba(1, 1, 1, 0.9f));
        // The ids are listed from top to bottom as the buttons stand, and the cancel button is
        // Quit, which asks before it closes the game. The arrows beside Practice are not in the
        // list.
        Navigator(b, Rect(b, "titlemenu", "Title Menu", "titlecanvas", corner, corner, corner, new Vec2(340, 230), new Vec2(44, 310)),
            ["play", "practice", "quit"], cancelButton: "quit");
        MenuButton(b, "play", "Play", "titlemenu", new Vec2(0, 0), SceneBuilder.Calls(b.Call<SceneSwitcher>("playswitch", nameof(SceneSwitcher.Switch))),
            anchor: new Vec2(0.5f, 0), size: new Vec2(340, 64), font: 30, tint: new Rgba(0.22f, 0.46f, 0.3f, 1));
        // Practice: start at any section already reached, the clock off and no records (Left / Right or the arrows choose).
        var practice = MenuButton(b, "practice", "Practice", "titlemenu", new Vec2(0, 80), SceneBuilder.Calls(
            b.Call<PracticePicker>("practice", nameof(PracticePicker.Choose)), b.Call<SceneSwitcher>("playswitch", nameof(SceneSwitcher.Switch))),
            size: new Vec2(236, 56), font: 22);
        // The picker has to sit on the practice button's own object, because the button's call and
        // both arrows look it up under the id "practice". On a click Choose is listed before
        // Switch, so the section is picked before the scene change is asked for.
        var picker = b.Component<PracticePicker>(practice);
        b.Later(() => PracticePickerDesign.Label(picker, b.Get<TextDisplay>("practice-label")));
        // The same "tower" string goes to the records label here and to the finish panel, height
        // meter and splits of the tower scene. Change it in all of them together, or they no
        // longer speak of the same tower.
        PracticePickerDesign.Tower(picker, "tower");
        // Count and band height come from the tower's own design, so the choices follow when
        // sections are added or resized.
        PracticePickerDesign.Sections(picker, TowerDesign.SectionCount);
        PracticePickerDesign.SectionHeight(picker, Section.BandHeight);
        PracticePickerDesign.BaseHeight(picker, 0.8f);
        // Of the menu's 340 units Practice takes 236 and the two arrows 88, which leaves 16 for
        // the gaps between them.
        Stepper(b, "practiceless", "Practice Lower", corner, "<", nameof(PracticePicker.Previous));
        Stepper(b, "practicemore", "Practice Higher", new Vec2(1, 0), ">", nameof(PracticePicker.Next));
        MenuButton(b, "quit", "Quit", "titlemenu", new Vec2(0, 160), SceneBuilder.Calls(b.Call<QuitGame>("quitter", nameof(QuitGame.Quit))),
            confirm: ("Quit Tarvo?", "The game closes. Your best times are kept."));
        Text(b, Rect(b, "records", "Records", "titlecanvas", corner, corner, corner, new Vec2(500, 36), new Vec2(44, 556)), "", 20, TextAnchor.MiddleLeft, new Rgba(1, 0.9f, 0.6f, 0.95f));
        var records = b.Component<RecordsLabel>(b.Add("recordslabel", "Records Label"));
        // The label component lives on an object of its own, apart from the text it fills, so the
        // text is handed to it by id.
        b.Later(() => RecordsLabelDesign.Display(records, b.Get<TextDisplay>("records")));
        RecordsLabelDesign.Tower(records, "tower");
        Text(b, Rect(b, "titlehelp", "Title Help", "titlecanvas", new Vec2(0, 1), new Vec2(0, 1), new Vec2(0, 1), new Vec2(520, 60), new Vec2(44, -24)),
            "Mouse, touch, arrows + Enter or a gamepad (stick + A)\nchoose and press.", 17, TextAnchor.LowerLeft, new Rgba(1, 1, 1, 0.7f));
    }

    /// <summary>One of the arrows beside Practice that step the section.</summary>
    private static void Stepper(SceneBuilder b, string id, string name, Vec2 anchor, string arrow, string method)
    {
        // The anchor doubles as the pivot, so (0, 0) puts the arrow flush with the menu's left
        // edge and (1, 0) flush with its right. The offset of 80 is the one Practice has, which
        // keeps all three in one row.
        var o = Rect(b, id, name, "titlemenu", anchor, anchor, anchor, new Vec2(44, 56), new Vec2(0, 80));
        Image(b, o, ButtonColor, raycast: true, roundness: 0.35f);
        // The method travels as a string that nothing here checks against PracticePicker, so
        // callers pass it with nameof to survive a rename.
        Button(b, o, SceneBuilder.Calls(b.Call<PracticePicker>("practice", method)), tint: MenuTint);
        Text(b, Fill(b, id + "-label", name + " Label", id), arrow, 26);
    }

    /// <summary>
    /// Adds a root object whose only task is to hold the switcher. Buttons reach it by this id, and
    /// the index has to match the scene's place in the build order.
    /// </summary>
    public static void SwitcherTo(SceneBuilder b, string id, string name, int buildIndex) =>
        SceneSwitcherDesign.BuildIndex(b.Component<SceneSwitcher>(b.Add(id, name)), buildIndex);

    public static void MenuSoundsSettings(MenuSounds sounds)
    {
        MenuSoundsDesign.HoverVolume(sounds, 0.6f);
        MenuSoundsDesign.OpenCloseVolume(sounds, 0.7f);
    }
}
