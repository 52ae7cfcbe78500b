/*
 * Builds the loading scene and returns its file as bytes. Build makes a SceneBuilder, borrows only
 * the environment from the playground, lays out the canvas with bar, percentage and tips, and then
 * wires a LoadingScreen to the bar and the percentage. Progress reaches both through persistent
 * calls whose targets are looked up by id when the scene is saved.
 */
using Tarvo.Core.Content;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;
using Tarvo.Core.Rendering.Design;
using Tarvo.Core.UI;
using Tarvo.Game.UI;
using Tarvo.Game.UI.Design;
using Tarvo.Helper;
using Tarvo.UI;
using Tarvo.UI.Design;
using static Tarvo.Tools.TowerBuilder.Scenes.UiObjects;
using static Tarvo.Tools.TowerBuilder.Scenes.UiWidgets;

namespace Tarvo.Tools.TowerBuilder.Scenes;

/// <summary>The loading screen between the title and the tower: a bar, the percentage and two tips.</summary>
public static class LoadingScene
{
    public const string FileName = "scenes/loading.json";

    // Everything stays within 940 units, so a 4:3 window (960 units wide at this height) shows it whole.
    private static readonly string[] s_tips =
    [
        "Run at a ledge about chest high and you climb onto it. Taller walls need a jump first.",
        "The clock starts as you step off the start platform. A fall costs height, not the run.",
    ];

    public static byte[] Build(string contentRoot)
    {
        var b = new SceneBuilder("loading", new AssetStore(contentRoot));
        // Reading the playground builds its objects in this same scene, but the saved file holds
        // just the roots added or taken through the builder, so what is not taken stays out.
        var playground = new Playground(b, contentRoot);
        var camera = b.Component<Camera>(b.Add("camera", "Main Camera", position: new Vec3(0, 2, -10), tag: "MainCamera"));
        CameraDesign.FieldOfView(camera, 60f);
        CameraDesign.NearClipPlane(camera, 0.1f);
        CameraDesign.FarClipPlane(camera, 100f);
        // The sun is left behind; the environment still brings the sky, fog and scenery settings.
        playground.TakeTowerLighting(sun: false);

        Modal(b, Canvas(b, "loadcanvas", "Loading Canvas", 0), true, false);
        Image(b, Fill(b, "loadbackground", "Background", "loadcanvas"), new Rgba(0.06f, 0.08f, 0.13f, 1));
        Vec2 middle = new(0.5f, 0.5f), left = new(0, 0.5f), foot = new(0.5f, 1);
        Text(b, Rect(b, "loadtitle", "Loading Title", "loadcanvas", middle, middle, middle, new Vec2(800, 60), new Vec2(0, -90)), "Loading the tower", 40);
        Image(b, Rect(b, "barback", "Bar Back", "loadcanvas", middle, middle, middle, new Vec2(640, 28)), new Rgba(1, 1, 1, 0.15f), roundness: 0.5f);
        // Anchor and pivot sit on the left edge, so scaling x from 0 to 1 grows the bar rightwards
        // from a fixed end: at 0.5 it covers the left 320 of 640 units. A centred pivot would make
        // it grow both ways.
        var fill = Rect(b, "barfill", "Bar Fill", "barback", left, left, left, new Vec2(640, 28));
        fill.Transform.LocalScale = new Vec3(0, 1, 1);
        Image(b, fill, new Rgba(1, 0.8f, 0.35f, 1), roundness: 0.5f);
        b.Component<TransformScaler>(fill);
        var percent = Rect(b, "percent", "Percentage", "loadcanvas", middle, middle, middle, new Vec2(200, 40), new Vec2(0, 46));
        var percentText = Text(b, percent, "0%", 28);
        var label = b.Component<ProgressLabel>(percent);
        ProgressLabelDesign.Display(label, percentText);
        ProgressLabelDesign.Format(label, "{0}%");
        for (int i = 0; i < s_tips.Length; i++)
        {
            // One line each, so every line is centred.
            string id = i == 0 ? "tip" : "tip" + (i + 1), name = i == 0 ? "Tip" : "Tip " + (i + 1);
            // Offsets are measured up from the bottom edge: the first tip gets -70 and the second
            // -38. A third would get -6, so a longer list needs a higher start.
            Text(b, Rect(b, id, name, "loadcanvas", foot, foot, foot, new Vec2(900, 30), new Vec2(0, -70 + 32 * i)), s_tips[i], 18, color: new Rgba(1, 1, 1, 0.8f));
        }
        var screen = b.Component<LoadingScreen>(b.Add("loader", "Loading Screen"));
        LoadingScreenDesign.MinLoadTime(screen, 2.5f);
        // Both calls are dynamic, so they hand on the event's own float instead of a stored
        // argument. The ids must match the objects that carry the scaler and the label, or Save
        // throws.
        LoadingScreenDesign.OnProgressUpdated(screen, SceneBuilder.Calls<LoadingScreen.FloatEvt>(
            b.Call<TransformScaler>("barfill", nameof(TransformScaler.SetScale), dynamic: true),
            b.Call<ProgressLabel>("percent", nameof(ProgressLabel.SetProgress), dynamic: true)));
        return b.Save(FileName);
    }
}
