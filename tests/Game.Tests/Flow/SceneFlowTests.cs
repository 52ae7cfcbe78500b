using Orrin.ProjectSetup.PackageStartup;
using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;
using Tarvo.Game.Flow;
using Tarvo.Game.Tests.Tower;
using Tarvo.Game.UI;
using Tarvo.Tower;
using Timer = Tarvo.Helper.Timer;

namespace Tarvo.Game.Tests.Flow;

/// <summary>The game as a player meets it, headless: title, loading screen, the climb, the finish and its record.</summary>
public class SceneFlowTests
{
    [Fact]
    public void Play_opens_the_tower_through_the_loading_screen_and_a_climb_to_the_finish_keeps_its_record_over_a_restart()
    {
        string saves = Directory.CreateTempSubdirectory("tarvo-flow-").FullName;
        try
        {
            GameFlow game = GameFlow.Start(saves);
            Assert.Equal("title", game.SceneName);
            Assert.Equal("No finished climb yet", game.Object("Records").GetComponent<TextDisplay>()!.Text);

            // Enter presses Play, the highlighted button; the loading screen shows its bar filling. Its frames
            // take about half of real time, so the tower's read (done by its minimum time in play) keeps up on a
            // busy machine: a bar whose read came in only at the end would jump from 0 to nearly full.
            game.Tap(Key.Enter);
            Assert.True(game.RunUntilLoaded(() => game.SceneName == "loading"), $"Play did not open the loading screen; in {game.SceneName}");
            var progress = new List<string>();
            TextDisplay percent = game.Object("Percentage").GetComponent<TextDisplay>()!;
            SceneTransform bar = game.Object("Bar Fill").Transform;
            float worstBar = 0f;
            Assert.True(game.RunUntilLoaded(() =>
            {
                if (game.SceneName != "loading") return true;
                if (progress.Count == 0 || progress[^1] != percent.Text) progress.Add(percent.Text!);
                // The bar's length and the label show the same progress.
                float shown = int.Parse(percent.Text!.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture) / 100f;
                worstBar = MathF.Max(worstBar, MathF.Abs(bar.LocalScale.X - shown));
                return false;
            }, frameMilliseconds: 8) && game.RunUntilLoaded(() => game.SceneName == "tower"), "The loading screen never opened the tower.");
            Assert.True(progress.Count > 10, "The percentage hardly moved: " + string.Join(", ", progress));
            // Headless frames outrun the file read, so the bar may still be short of full when the tower is in.
            int[] values = progress.Select(p => int.Parse(p.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Assert.True(values.Zip(values.Skip(1)).All(v => v.Second > v.First), "The percentage went back: " + string.Join(", ", progress));
            Assert.InRange(worstBar, 0f, 0.011f);

            game.RunUntilLoaded(() => game.Player.Grounded && game.Engine.AllObjects().Any(o => o.Name == "Start Platform"));
            game.Run(30);
            Timer timer = game.Find<Timer>();
            LocomotionMotor player = game.Player;
            Assert.False(timer.Enabled, "the clock runs before the start line");

            // Sections 1 and 2 through the gamepad; the start line starts the clock on the way.
            var follower = new RouteFollower(game.Engine, player);
            string? failure = follower.Follow(TowerContent.Route(game.Engine).Where(w => w.Order < 300).ToList());
            Assert.True(failure is null, failure);
            Assert.True(timer.Enabled && timer.Elapsed > 5f, $"the clock did not start at the start line ({timer.Elapsed} s)");
            // The climb onto the third floor is in the section streamed in on the way up.
            game.RunUntilLoaded(() => TowerContent.Route(game.Engine).Any(w => w.Order == 300));
            RouteWaypoint? third = TowerContent.Route(game.Engine).FirstOrDefault(w => w.Order == 300);
            Assert.NotNull(third);
            failure = follower.Follow([third!]);
            Assert.True(failure is null, failure);
            HeightMeter meter = game.Find<HeightMeter>();
            float bestHeight = meter.BestOfRun;
            Assert.InRange(bestHeight, 48.5f, 50.5f);
            Assert.StartsWith(((int)meter.Height).ToString(System.Globalization.CultureInfo.InvariantCulture) + " m", game.Object("Height Text").GetComponent<TextDisplay>()!.Text);

            // In this test only, the character is put on the finish platform.
            // As a reset places it: whatever it was doing stops first.
            for (int a = player.ActiveAbilities.Count - 1; a >= 0; a--) player.ActiveAbilities[a].RequestStop(force: true);
            player.ResetMotor();
            player.SetPosition(new Vec3(8f, 15 * 25f + 23.75f, 1.25f), snapAnimator: true);
            game.Run(5);
            FinishPanel finish = game.Find<FinishPanel>();
            Assert.False(timer.Enabled, "the finish did not stop the clock");
            Assert.True(finish.Shown);
            Assert.True(finish.LastWasBest);
            float time = timer.Elapsed;
            Assert.Equal("Your time  " + RunTimes.Format(time), game.Object("Finish Time").GetComponent<TextDisplay>()!.Text);
            // The clock stays stopped and the climber is held on the top while the panel shows.
            Vec3 top = player.Position;
            game.Engine.Input.SetKey(Key.W, true);
            game.Run(60);
            game.Engine.Input.SetKey(Key.W, false);
            Assert.Equal(time, timer.Elapsed);
            Assert.True((player.Position - top).Magnitude < 0.3f, $"the climber walked on from {top} to {player.Position}");

            // A new start of the game reads the record back and shows it on the title.
            GameFlow again = GameFlow.Start(saves);
            Assert.Equal("title", again.SceneName);
            Assert.Equal(time, GameSaves.Of(again.Engine).RecordOf("tower").BestTimeSeconds!.Value, 3);
            Assert.Contains("Best time " + RunTimes.Format(time), again.Object("Records").GetComponent<TextDisplay>()!.Text, StringComparison.Ordinal);
            // The climb's height is kept; the placing on the top may or may not have been counted
            // before the finish froze the run, as the top's section streams in.
            float savedHeight = GameSaves.Of(again.Engine).RecordOf("tower").BestHeight;
            Assert.True(savedHeight >= bestHeight - 0.01f, $"the saved height {savedHeight} is below the climb's {bestHeight}");
            Assert.Contains($"Highest {(int)savedHeight} m", again.Object("Records").GetComponent<TextDisplay>()!.Text, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(saves, recursive: true);
        }
    }

    [Fact]
    public void The_pause_menu_stops_the_game_restarts_after_asking_and_goes_back_to_one_title()
    {
        string saves = Directory.CreateTempSubdirectory("tarvo-flow-").FullName;
        try
        {
            GameFlow game = GameFlow.Start(saves);
            game.PlayFromTitle();
            LocomotionMotor player = game.Player;
            Vec3 start = player.Position;
            Timer timer = game.Find<Timer>();
            PauseMenu pause = game.Find<PauseMenu>();

            // Walk through the start line, so the clock runs.
            game.Engine.Input.SetKey(Key.W, true);
            game.Run(90);
            game.Engine.Input.SetKey(Key.W, false);
            game.Run(10);
            Assert.True(timer.Enabled);

            // Escape pauses: game time stands still and the cursor is free.
            game.Tap(Key.Escape);
            Assert.True(pause.IsOpen);
            Assert.Equal(0f, game.Engine.Time.TimeScale);
            Assert.True(ScreenState.Of(game.Engine).WantsFreeCursor);
            float paused = timer.Elapsed;
            Vec3 where = player.Position;
            game.Run(60);
            Assert.Equal(paused, timer.Elapsed);
            Assert.Equal(where, player.Position);

            // Down to Restart, Enter asks first; No keeps the run.
            game.Tap(Key.Down);
            game.Tap(Key.Enter);
            SceneObject popup = game.Object("Popup");
            Assert.True(popup.ActiveInHierarchy, "Restart did not ask first");
            Assert.Equal("Restart the climb?", game.Object("Popup Title").GetComponent<TextDisplay>()!.Text);
            game.Tap(Key.Escape);
            Assert.False(popup.ActiveInHierarchy);
            Assert.True(pause.IsOpen, "Escape on the question also closed the pause menu");
            Assert.Equal(0f, game.Engine.Time.TimeScale);
            Assert.True(ScreenState.Of(game.Engine).WantsFreeCursor, "closing the question took the cursor from the pause menu");
            Assert.Equal(where, player.Position);

            // Restart again, and Yes this time (Enter on the highlighted Yes).
            game.Tap(Key.Enter);
            game.Tap(Key.Enter);
            Assert.False(pause.IsOpen);
            Assert.Equal(1f, game.Engine.Time.TimeScale);
            Assert.True((player.Position - start).Magnitude < 0.05f, $"the character is at {player.Position}, not back at {start}");
            Assert.False(timer.Enabled);
            Assert.Equal(0f, timer.Elapsed);
            Assert.False(ScreenState.Of(game.Engine).WantsFreeCursor);

            // The gamepad: start opens, the d-pad goes down to Back to title, south presses, south again confirms.
            game.Press(GamepadButton.Start);
            Assert.True(pause.IsOpen);
            for (int i = 0; i < 4; i++) game.Press(GamepadButton.DpadDown);
            game.Press(GamepadButton.South);
            game.Press(GamepadButton.South);
            Assert.True(game.RunUntilLoaded(() => game.SceneName == "title"), $"still in {game.SceneName}");
            game.Run(10);
            Assert.Equal(1f, game.Engine.Time.TimeScale);
            Assert.Single(game.Engine.AllObjects(), o => o.GetComponent<LaunchAllExternalTools>() is not null);
        }
        finally
        {
            Directory.Delete(saves, recursive: true);
        }
    }

    [Fact]
    public void Settings_change_from_the_keyboard_and_touch_are_saved_and_take_effect()
    {
        string saves = Directory.CreateTempSubdirectory("tarvo-flow-").FullName;
        try
        {
            GameFlow game = GameFlow.Start(saves);
            game.PlayFromTitle();
            var camera = game.Find<Controller.Camera.ThirdPersonCamera>();
            float pitch = camera.PitchSpeed, yaw = camera.YawSpeed;

            // A tap on the on-screen pause button, then Settings by keys.
            game.Touch(game.Object("Pause Button"));
            PauseMenu pause = game.Find<PauseMenu>();
            Assert.True(pause.IsOpen);
            game.Tap(Key.Down);
            game.Tap(Key.Down);
            game.Tap(Key.Enter);
            Assert.True(pause.ShowingSettings);
            Assert.Equal("Settings", game.Object("Pause Title").GetComponent<TextDisplay>()!.Text);

            // Sensitivity up twice with Right; down to Invert Y and press it; Shadows off by a tap.
            game.Tap(Key.Right);
            game.Tap(Key.Right);
            game.Tap(Key.Down);
            game.Tap(Key.Enter);
            game.Tap(Key.Down);
            game.Tap(Key.Left);
            game.Touch(game.Object("Shadows Setting"));
            Assert.Equal("Shadows   < Off >", game.Object("Shadows Label").GetComponent<TextDisplay>()!.Text);
            // On by keys again: past Shadows to anti-aliasing, which a press steps to multisampling from the next
            // start on (no window here, so nothing is multisampled now); then vertical sync, off; then the window, maximised.
            game.Tap(Key.Down);
            game.Tap(Key.Down);
            game.Tap(Key.Enter);
            Assert.Equal("Anti-aliasing   < Multisample >  (next start)", game.Object("AntiAliasing Label").GetComponent<TextDisplay>()!.Text);
            game.Tap(Key.Down);
            game.Tap(Key.Enter);
            game.Tap(Key.Down);
            game.Tap(Key.Enter);
            Assert.Equal(0, game.Engine.Display.VSyncCount);
            Assert.Equal(Core.Rendering.FullScreenMode.MaximizedWindow, game.Engine.Display.FullScreenMode);
            game.Tap(Key.Down);
            game.Tap(Key.Enter);
            Assert.Equal("Ghost of your best   < Off >", game.Object("Ghost Label").GetComponent<TextDisplay>()!.Text);
            Assert.True(camera.Recentring);
            // The music's volume down a step with Left: the music bus follows at once.
            game.Tap(Key.Down);
            game.Tap(Key.Left);
            Assert.Equal("Music   < 60% >", game.Object("MusicVolume Label").GetComponent<TextDisplay>()!.Text);
            Assert.Equal(0.6f, game.Engine.Audio.GetBusVolume(Core.Audio.AudioBus.Music), 3);
            game.Tap(Key.Down);
            game.Tap(Key.Enter);
            Assert.Equal("Camera recentring   < Off >", game.Object("CameraRecentring Label").GetComponent<TextDisplay>()!.Text);
            Assert.False(camera.Recentring);

            Assert.Equal(yaw * 1.5f, camera.YawSpeed, 4);
            Assert.Equal(-pitch * 1.5f, camera.PitchSpeed, 4);
            Assert.False(game.Engine.Rendering.RenderPipeline.MainLightShadowsSupported);
            Assert.Equal(0.7f, game.Engine.Audio.GetBusVolume(Core.Audio.AudioBus.Master), 3);
            string file = File.ReadAllText(Path.Combine(saves, "settings.json"));
            Assert.Contains("\"lookSensitivity\": 1.5", file, StringComparison.Ordinal);
            Assert.Contains("\"invertY\": true", file, StringComparison.Ordinal);
            Assert.Contains("\"shadows\": false", file, StringComparison.Ordinal);
            Assert.Contains("\"volume\": 0.7", file, StringComparison.Ordinal);
            Assert.Contains("\"ghost\": false", file, StringComparison.Ordinal);
            Assert.Contains("\"cameraRecentring\": false", file, StringComparison.Ordinal);
            Assert.Contains("\"musicVolume\": 0.6", file, StringComparison.Ordinal);
            Assert.Contains("\"antiAliasing\": \"Multisample\"", file, StringComparison.Ordinal);

            // Escape goes back to the main page, Escape again resumes.
            game.Tap(Key.Escape);
            Assert.True(pause.IsOpen && !pause.ShowingSettings);
            game.Tap(Key.Escape);
            Assert.False(pause.IsOpen);

            // The next start applies them as the tower opens.
            GameFlow again = GameFlow.Start(saves);
            again.PlayFromTitle();
            Assert.False(again.Engine.Rendering.RenderPipeline.MainLightShadowsSupported);
            Assert.Equal(-pitch * 1.5f, again.Find<Controller.Camera.ThirdPersonCamera>().PitchSpeed, 4);
            Assert.False(again.Find<Controller.Camera.ThirdPersonCamera>().Recentring);
        }
        finally
        {
            Directory.Delete(saves, recursive: true);
        }
    }

    [Fact]
    public void F1_shows_the_help_over_play_R_restarts_after_asking_and_Quit_asks_before_closing()
    {
        string saves = Directory.CreateTempSubdirectory("tarvo-flow-").FullName;
        try
        {
            GameFlow game = GameFlow.Start(saves);
            game.PlayFromTitle();
            SceneObject help = game.Object("Help Panel");
            game.Tap(Key.F1);
            Assert.True(help.ActiveInHierarchy);
            Assert.Equal(0f, game.Engine.Time.TimeScale);
            Assert.Contains("Ctrl + Insert", game.Object("Keyboard and mouse Keys").GetComponent<TextDisplay>()!.Text, StringComparison.Ordinal);
            game.Tap(Key.Escape);
            Assert.False(help.ActiveInHierarchy);
            Assert.False(game.Find<PauseMenu>().IsOpen);
            Assert.Equal(1f, game.Engine.Time.TimeScale);

            // The gamepad's back button toggles it too.
            game.Press(GamepadButton.Select);
            Assert.True(help.ActiveInHierarchy);
            game.Press(GamepadButton.Select);
            Assert.False(help.ActiveInHierarchy);

            // R restarts the climb after asking, clock and all.
            LocomotionMotor player = game.Player;
            Vec3 start = player.Position;
            game.Engine.Input.SetKey(Key.W, true);
            game.Run(90);
            game.Engine.Input.SetKey(Key.W, false);
            Timer timer = game.Find<Timer>();
            Assert.True(timer.Enabled);
            game.Tap(Key.R);
            Assert.Equal("Restart the climb?", game.Object("Popup Title").GetComponent<TextDisplay>()!.Text);
            Assert.Equal(0f, game.Engine.Time.TimeScale);
            game.Tap(Key.Enter);
            Assert.True((player.Position - start).Magnitude < 0.05f, $"R left the character at {player.Position}");
            Assert.Equal(0f, timer.Elapsed);
            Assert.False(timer.Enabled);

            // Quit on the title (the last item: Up from Play wraps round to it) asks first; Yes asks the program to close.
            GameFlow title = GameFlow.Start(saves);
            title.Tap(Key.Up);
            title.Tap(Key.Enter);
            Assert.False(ScreenState.Of(title.Engine).QuitRequested);
            Assert.Equal("Quit Tarvo?", title.Object("Popup Title").GetComponent<TextDisplay>()!.Text);
            title.Tap(Key.Enter);
            Assert.True(ScreenState.Of(title.Engine).QuitRequested);

            // Escape on the title asks the same question; Escape again says no.
            GameFlow third = GameFlow.Start(saves);
            third.Tap(Key.Escape);
            Assert.Equal("Quit Tarvo?", third.Object("Popup Title").GetComponent<TextDisplay>()!.Text);
            Assert.True(third.Object("Popup").ActiveInHierarchy);
            third.Tap(Key.Escape);
            Assert.False(third.Object("Popup").ActiveInHierarchy);
            Assert.False(ScreenState.Of(third.Engine).QuitRequested);
        }
        finally
        {
            Directory.Delete(saves, recursive: true);
        }
    }

    [Fact]
    public void Started_with_touch_the_tower_opened_from_the_title_shows_the_touch_controls_and_a_tap_on_Play_opens_it()
    {
        string saves = Directory.CreateTempSubdirectory("tarvo-flow-").FullName;
        try
        {
            GameFlow game = GameFlow.Start(saves, touch: true);
            game.Touch(game.Object("Play Button"));
            Assert.True(game.RunUntilLoaded(() => game.SceneName == "tower"), $"a tap on Play did not lead to the tower; in {game.SceneName}");
            game.Run(3);
            Assert.True(game.Find<Controller.Input.InputSource>().UsesVirtualInput);
            Assert.True(game.Object("Touch Controls").ActiveInHierarchy);
        }
        finally
        {
            Directory.Delete(saves, recursive: true);
        }
    }
}
