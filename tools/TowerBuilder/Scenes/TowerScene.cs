using Tarvo.Controller.Camera;
using Tarvo.Controller.Camera.Design;
using Tarvo.Core.Content;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Core.Physics.Design;
using Tarvo.Core.Rendering;
using Tarvo.Core.Rendering.Design;
using Tarvo.Core.UI;
using Tarvo.Game.Flow;
using Tarvo.Game.UI;
using Tarvo.Game.UI.Design;
using Tarvo.Helper;
using Timer = Tarvo.Helper.Timer;
using Tarvo.Helper.Design;
using Tarvo.UI;

namespace Tarvo.Tools.TowerBuilder.Scenes;

/// <summary>
/// The streamed tower: the playground's player, camera and touch controls on the start platform,
/// the sixteen sections streamed round the player, unseen walls round the column, the start and
/// finish lines, the run's clock and reset, the HUD, the menus and the sounds (docs/TOWER.md).
/// </summary>
public static class TowerScene
{
    public const string FileName = "scenes/tower.json";

    /// <summary>Every layer but Ignore Raycast, which the unseen walls are on.</summary>
    private const int AllButIgnoreRaycast = ~(1 << 2);

    public static byte[] Build(string contentRoot)
    {
        var b = new SceneBuilder("tower", new AssetStore(contentRoot));
        var playground = new Playground(b, contentRoot);
        var camera = playground.Take("camera");
        camera.Transform.LocalPosition = new Vec3(8, 4, 6);
        camera.Transform.LocalRotation = new Quat(0, 0.9902681f, -0.13917312f, 0);
        ThirdPersonCameraDesign.CollisionMask(camera.GetComponent<ThirdPersonCamera>()!, AllButIgnoreRaycast);
        playground.TakeTowerLighting();
        var player = playground.TakeWithoutResetKey("player");
        player.Transform.LocalPosition = new Vec3(8, 0.8f, 1.2f);
        player.Transform.LocalRotation = new Quat(0, 1, 0, 0);
        TowerStreaming.Add(b, "player", Enumerable.Range(1, TowerDesign.SectionCount));
        Bounds(b);
        Course(b);
        playground.Take("fanfare");

        var timer = b.Component<Timer>(b.Add("runtimer", "Run Timer"), enabled: false);
        b.Later(() => TimerDesign._display(timer, b.Get<TextDisplay>("timertext")));
        TimerDesign._updateFrequency(timer, 0f);
        TimerDesign._displayFormat(timer, "{0}:{1:00}");
        var reset = b.Component<ResetTargetController>(b.Add("resetcontroller", "Reset To Start"));
        b.Later(() => ResetTargetControllerDesign._targets(reset, [b["player"]]));
        ResetTargetControllerDesign._onReset(reset, SceneBuilder.Calls(
            b.Call<Timer>("runtimer", nameof(Timer.StopTimer)),
            b.Call<Timer>("runtimer", nameof(Timer.ResetTimer)),
            b.Call<HeightMeter>("heightmeter", nameof(HeightMeter.ResetRun)),
            b.Call<FinishPanel>("finish", nameof(FinishPanel.Hide))));
        playground.Take("shadowwatch");
        b.Component<SettingsApplier>(b.Add("settings", "Player Settings"));
        playground.Take("inputdebug");
        var restartKey = b.Add("restartkey", "Restart Key");
        var restart = UiWidgets.Button(b, restartKey, SceneBuilder.Calls(
                b.Call<ResetTargetController>("resetcontroller", nameof(ResetTargetController.ResetTarget)),
                b.Call<Timer>("runtimer", nameof(Timer.ResetTimer))),
            confirm: TowerPauseMenu.RestartQuestion);
        var press = b.Component<KeyPress>(restartKey);
        KeyPressDesign.Key(press, Key.R);
        KeyPressDesign.PadButton(press, GamepadButton.Count);
        KeyPressDesign.Button(press, restart);
        TitleScene.SwitcherTo(b, "titleswitch", "Back To Title", 0);

        TowerHud.Add(b);
        // Touch controls, as in the playground.
        playground.TakeWithoutResetKey("touchcanvas");
        TowerPauseMenu.Add(b);
        TowerHelp.Add(b);
        TowerFinish.Add(b);
        ConfirmationPopup.Add(b, pausesGame: true);
        TowerPractice.Add(b);
        TowerSoundscape.Add(b);
        return b.Save(FileName);
    }

    // Unseen walls round the column, from below the foot to above the top: a jump off the side of a route
    // that runs above the rails meets a wall and drops onto the floor below, and never leaves the tower.
    // They are on the Ignore Raycast layer, which the camera passes through and the climb does not grab.
    // One wall piece a side per band, so the physics tree keeps small boxes: one box the height of the
    // tower would widen every tree node it shares to the whole column.
    private static void Bounds(SceneBuilder b)
    {
        b.Add("towerbounds", "Tower Bounds");
        const double inner = 12.55, thick = 1.0, band = Section.BandHeight;
        const int bands = TowerDesign.SectionCount + 1;
        double span = 2 * (inner + thick);
        for (int i = 0; i < bands; i++)
        {
            double bottom = i == 0 ? -2.0 : i * band;
            double top = (i + 1) * band + (i == bands - 1 ? 10.0 : 0.0);
            float mid = (float)((bottom + top) / 2), height = (float)(top - bottom), off = (float)(inner + thick / 2);
            (string Side, Vec3 At, Vec3 Size)[] walls =
            [
                ("South", new Vec3(0, mid, -off), new Vec3((float)span, height, (float)thick)),
                ("North", new Vec3(0, mid, off), new Vec3((float)span, height, (float)thick)),
                ("West", new Vec3(-off, mid, 0), new Vec3((float)thick, height, (float)span)),
                ("East", new Vec3(off, mid, 0), new Vec3((float)thick, height, (float)span)),
            ];
            foreach ((string side, Vec3 at, Vec3 size) in walls)
            {
                string n = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                var wall = b.Add("bounds" + side.ToLowerInvariant() + n, $"Tower Wall {side} {n}", "towerbounds", LayerTable.IgnoreRaycast, at);
                Box(b, wall, trigger: false, size);
            }
        }
    }

    // The clock starts as the character steps off the start platform, whichever way it goes: a band of
    // trigger beyond each edge, half a body out, so standing at the edge does not start it and no way
    // off misses it. The red line marks the edge toward the stairs. The finish is over the golden platform.
    private static void Course(SceneBuilder b)
    {
        b.Add("course", "Course");
        (string Suffix, string Name, Vec3 At, Vec3 Size)[] lines =
        [
            ("", "South", new Vec3(8, 1.5f, -1.8f), new Vec3(5.4f, 2, 0.2f)),
            ("north", "North", new Vec3(8, 1.5f, 3.4f), new Vec3(5.4f, 2, 0.2f)),
            ("west", "West", new Vec3(5.4f, 1.5f, 0.8f), new Vec3(0.2f, 2, 5.4f)),
            ("east", "East", new Vec3(10.6f, 1.5f, 0.8f), new Vec3(0.2f, 2, 5.4f)),
        ];
        foreach ((string suffix, string name, Vec3 at, Vec3 size) in lines)
        {
            var line = b.Add("starttrigger" + suffix, suffix.Length == 0 ? "Start Line" : "Start Line " + name, "course", LayerTable.Trigger, at);
            Box(b, line, trigger: true, size);
            Trigger(b, line, b.Call<Timer>("runtimer", nameof(Timer.StartTimer)));
        }
        var marker = b.Component<MeshRenderer>(b.Add("startline", "Start Line Marker", "starttrigger", position: new Vec3(0, -0.74f, 0.7f), scale: new Vec3(4, 0.02f, 0.2f)));
        MeshRendererDesign.Kind(marker, PrimitiveKind.Box);
        MeshRendererDesign.Color(marker, new Rgba(0.95f, 0.3f, 0.2f, 1));
        MeshRendererDesign.CastShadows(marker, false);
        MeshRendererDesign.ReceiveShadows(marker, true);
        var finish = b.Add("finishtrigger", "Finish", "course", LayerTable.Trigger, new Vec3(8, (float)(Section.BandHeight * (TowerDesign.SectionCount - 1) + 24.35), 1.25f));
        Box(b, finish, trigger: true, new Vec3(5, 1.3f, 2.5f));
        Trigger(b, finish,
            b.Call<Timer>("runtimer", nameof(Timer.StopTimer)),
            b.Call<FinishPanel>("finish", nameof(FinishPanel.Finish)),
            b.Call<SoundCue>("fanfare", nameof(SoundCue.Play)));
    }

    private static void Box(SceneBuilder b, Tarvo.Core.Engine.SceneObject o, bool trigger, Vec3 size)
    {
        var box = b.Component<BoxCollider>(o);
        box.IsTrigger = trigger;
        BoxColliderDesign.Center(box, Vec3.Zero);
        BoxColliderDesign.Size(box, size);
    }

    private static void Trigger(SceneBuilder b, Tarvo.Core.Engine.SceneObject o, params Tarvo.Core.Events.PersistentCallback[] calls)
    {
        var trigger = b.Component<TriggerEvent>(o);
        TriggerEventDesign._triggerTag(trigger, "Player");
        TriggerEventDesign._triggerEvents(trigger, SceneBuilder.Calls(calls));
    }
}
