/*
 * Runs the game in a desktop window, from opening it to releasing it. Run sets up the window, log,
 * audio, session and renderers in that order, then repeats one frame: input, tick, scene, UI,
 * optional screenshot, present. With a set number of frames the time step is fixed and figures
 * about the run are logged at the end; otherwise the step is the measured frame time. The scene
 * may be drawn at a size other than the window's and stretched to fit, while the UI is drawn on
 * top at window size. Shutdown closes everything on each way out after the window has opened.
 */
using System.Numerics;
using Raylib_cs;
using Tarvo.Core.Audio;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Rendering;
using Tarvo.Core.UI;
using Tarvo.Game.Platform;
using Tarvo.Game.Rendering;
using Tarvo.Game.UI;

namespace Tarvo.Game.Hosting;

/// <summary>
/// The desktop program's loop: poll the window's input, tick the engine, render the scene, debug lines,
/// gizmos and UI, and keep going until the window closes or the asked-for frames have run.
/// F12 saves a screenshot, F3 shows the selected object's gizmos, F4 selects the next object that has some.
/// </summary>
internal static unsafe class DesktopHost
{
    public const string NoAudioDevice = "no audio device: running silent";

    /// <summary>
    /// Returns the exit code: 2 when the input script or the session cannot be started, 1 when
    /// there is no display or window or the requested screenshot failed, and the autopilot's own
    /// code when it refuses or reports one.
    /// </summary>
    public static int Run(GameOptions options)
    {
        // Loaded before the window opens, so a bad script ends the program without one flashing
        // up.
        InputScript? script = null;
        if (options.InputScriptPath is not null && (script = InputScript.TryLoad(options.InputScriptPath, Console.Error)) is null) return 2;

        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Must come before InitWindow, because these flags are read when the window is created.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, "Tarvo");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No window could be opened (is there a display?). Use --headless to run without one.");
            return 1;
        }
        // The library closes the window on Escape by default; without this line that key would end
        // the loop.
        Raylib.SetExitKey(KeyboardKey.Null);

        var display = new RaylibDisplay { Platform = options.DevicePlatform, FrameRateCap = options.FpsCap };
        // Applies the host's cap before the game sets a frame rate of its own.
        display.TargetFrameRate = display.TargetFrameRate;
        // Declared outside the callback that fills it, so Shutdown can still dispose the backend
        // when the session fails to start.
        RaylibAudioBackend? audio = null;
        using FileLogSink? logFile = UserFolders.OpenLogFile(Console.Error);
        // The callback connects the log file, display and audio to the engine. Without an audio
        // device the engine keeps the audio it already had.
        GameSession? session = GameSession.Start(options, Console.Error, engine =>
        {
            if (logFile is not null) engine.Log.AddSink(logFile);
            engine.Display = display;
            if (AudioDevice.TryOpen()) engine.Audio = audio = new RaylibAudioBackend();
            else engine.Log.Warning(NoAudioDevice);
        });
        if (session is null)
        {
            Shutdown(null, null, audio);
            return 2;
        }
        GameEngine engine = session.Engine;
        if (options.FullScreen) display.SetResolution(display.CurrentResolution.Width, display.CurrentResolution.Height, FullScreenMode.FullScreenWindow);
        session.AddSpectatorIfIdle();
        Autopilot.AutopilotSession? runs = null;
        if (options.Run.Active)
        {
            runs = Autopilot.AutopilotSession.Create(session, options.Run, headless: false, options.Touch, Console.Out, Console.Error, out int refused);
            // A refused run ends here with the code Create supplied. The renderers do not exist
            // yet, hence the nulls.
            if (runs is null)
            {
                Shutdown(null, null, audio);
                return refused;
            }
        }

        var scene = new SceneRenderer();
        var ui = new UiRenderer();
        using var note = new ScreenshotNote();
        UiEventSystem events = UiEventSystem.Of(engine);
        events.TextMeasurer = ui;
        // The mouse steers the view only in open-ended play; runs of a set length leave the cursor
        // alone.
        bool lookWithMouse = !options.Touch && options.Frames == 0;
        ScreenState screen = ScreenState.Of(engine);
        var input = new RaylibInput(captureMouse: lookWithMouse && !session.UsesTouchControls);
        if (input.CaptureMouse && Raylib.IsWindowFocused() && !screen.WantsFreeCursor) input.Capture();
        bool menuHadCursor = screen.WantsFreeCursor;
        var selection = new GizmoSelection();
        bool gizmos = false;
        // An Id of 0 means no texture has been made, which the unload checks below rely on.
        RenderTexture2D scaled = default;
        bool fixedFrames = options.Frames > 0;
        int frame = 0;
        int exit = 0;

        // For 100 frames the baseline is taken as frame 51 starts, so the figure covers frames 51
        // to 100.
        long allocatedAtHalf = 0;
        var stats = new RunFrameStats(fixedFrames ? options.Frames : 0);
        FrameTimeProbe? probe = options.FrameTimes && fixedFrames ? new FrameTimeProbe(engine, options.Frames) : null;
        while (!Raylib.WindowShouldClose())
        {
            frame++;
            // Runs of a set length report what the second half of their frames allocated: the steady state.
            if (fixedFrames && frame == options.Frames / 2 + 1) allocatedAtHalf = GC.GetAllocatedBytesForCurrentThread();
            // While the touch controls are in use (--touch, or swapped to with Ctrl+Insert) the mouse is a finger on them.
            bool touchControls = session.UsesTouchControls;
            // A menu on screen (title, pause, help, finish) frees the cursor; closing it gives the view the mouse back.
            bool menu = screen.WantsFreeCursor;
            // Capture is decided afresh each frame. Touch controls or a menu release the mouse at
            // once; it is taken back below only in the frame where a menu closes, and only if the
            // window has focus.
            input.CaptureMouse = lookWithMouse && !touchControls && !menu;
            if ((touchControls || menu) && input.Captured) input.Release();
            if (menuHadCursor && !menu && input.CaptureMouse && !input.Captured && Raylib.IsWindowFocused()) input.Capture();
            menuHadCursor = menu;
            // Polling comes first, then the probe and the script write their keys into the same
            // input, and only then does the tick read it.
            input.Poll(engine.Input);
            probe?.BeginFrame(engine, frame);
            // A fixed step makes game time depend on the frame count alone: at 1/60 s, 120 frames
            // are two seconds however long they take to draw.
            float dt = fixedFrames ? options.FrameDelta : Raylib.GetFrameTime();
            script?.Apply(engine.Input, dt);
            // The autopilot's Tick takes the place of the engine's; calling both would advance the
            // game twice.
            if (runs is not null) runs.Tick(dt);
            else engine.Tick(dt);
            engine.Audio.Update();

            if (engine.Input.GetKeyDown(Key.F3)) gizmos = !gizmos;
            if (engine.Input.GetKeyDown(Key.F4)) selection.Next(engine);
            if (gizmos) engine.Gizmos.CollectSelected(selection.Current(engine));

            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            Resolution render = display.RenderSize;
            bool scale = render.Width != width || render.Height != height;
            events.LayoutCanvases();

            Raylib.BeginDrawing();
            if (scale)
            {
                // The texture starts out as 0 by 0, so the first scaled frame creates it. Later it
                // is replaced only when the render size changes.
                if (scaled.Texture.Width != render.Width || scaled.Texture.Height != render.Height)
                {
                    if (scaled.Id != 0) Raylib.UnloadRenderTexture(scaled);
                    scaled = Raylib.LoadRenderTexture(render.Width, render.Height);
                    Raylib.SetTextureFilter(scaled.Texture, TextureFilter.Bilinear);
                }
                Raylib.BeginTextureMode(scaled);
                scene.Draw(engine, render.Width, render.Height, gizmos, scaled);
                Raylib.EndTextureMode();
                // Render textures are stored bottom row first, so the negative height turns the
                // picture upright.
                var source = new Rectangle(0, 0, scaled.Texture.Width, -scaled.Texture.Height);
                Raylib.DrawTexturePro(scaled.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
            }
            else
            {
                scene.Draw(engine, width, height, gizmos);
            }
            // Drawn after the stretched scene and straight to the window, so the UI is not scaled
            // with it.
            ui.Draw(events);
            stats.Sample(frame, scene.DrawnLastFrame, engine.Rendering.Renderers.Count);

            bool last = fixedFrames && frame >= options.Frames;
            bool f12 = engine.Input.GetKeyDown(Key.F12);
            // Taken before EndDrawing, during which the library writes its own F12 picture, so
            // that file can be recognised by its time.
            DateTime f12At = DateTime.UtcNow;
            if (f12)
            {
                string shot = UserFolders.NewScreenshotPath();
                note.Show(shot, SaveScreenshot(engine, shot), engine.Time.UnscaledTimeAsDouble);
            }
            // Only a failed --screenshot changes the exit code; a failed F12 picture is just
            // reported.
            if (last && options.ScreenshotPath is not null && !SaveScreenshot(engine, options.ScreenshotPath)) exit = 1;
            // After the capture, so the note is never in the picture.
            note.Draw(ui.Font, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), engine.Time.UnscaledTimeAsDouble);
            Raylib.EndDrawing();
            if (f12) DiscardBuiltInCapture(f12At);
            probe?.EndFrame();
            engine.Debug.EndRenderedFrame(engine.Time.UnscaledDeltaTime);
            // Checked after the frame has been shown, so the last frame is complete whichever
            // condition ends the run.
            if (last || screen.QuitRequested || script is { Finished: true } || runs is { Done: true }) break;
        }
        // The larger code wins, so a successful autopilot run cannot hide a failed screenshot.
        if (runs is not null) exit = Math.Max(exit, runs.Complete(Console.Error));

        // If the window was closed in the first half, the baseline was never taken and no figure
        // is logged.
        if (fixedFrames && frame > options.Frames / 2)
            engine.Log.Info($"Frames {options.Frames / 2 + 1} to {frame} allocated {GC.GetAllocatedBytesForCurrentThread() - allocatedAtHalf} bytes.");
        // After the allocation figure, which must not count these lines.
        stats.Report(engine.Log);
        if (fixedFrames && session.DescribePlayer() is { } player) engine.Log.Info(player);
        if (probe is not null) engine.Log.Info(probe.Report());
        if (fixedFrames)
            engine.Log.Info($"Shadow maps drawn in {frame} frames: settled casters {scene.ShadowDraws.Static} times, moving casters {scene.ShadowDraws.Moving} times.");
        // 1200 lit calls in 60 frames print as 20.0 a frame. The divisor for shadow maps is at
        // least 1, so a run that drew none prints 0.0.
        if (fixedFrames)
            engine.Log.Info(FormattableString.Invariant($"Draw calls in {frame} frames: lit pass {scene.DrawCalls.Lit} ({scene.DrawCalls.Lit / (double)frame:F1} a frame), shadow maps {scene.DrawCalls.Shadow} ({scene.DrawCalls.Shadow / (double)Math.Max(1, scene.ShadowDraws.Static + scene.ShadowDraws.Moving):F1} a map drawn)."));
        engine.Log.FlushRepeats();
        // Needs the graphics context, so it must happen before Shutdown closes the window.
        if (scaled.Id != 0) Raylib.UnloadRenderTexture(scaled);
        Shutdown(scene, ui, audio);
        return exit;
    }

    /// <summary>
    /// The window library also captures on F12, as "screenshotNNN.png" in the working directory;
    /// ours already went to the user's folder, so the stray copy is removed.
    /// </summary>
    private static void DiscardBuiltInCapture(DateTime since)
    {
        try
        {
            // Files last written more than a second before the key press are kept, so older
            // captures in the folder survive.
            foreach (string file in Directory.EnumerateFiles(Directory.GetCurrentDirectory(), "screenshot???.png"))
                if (File.GetLastWriteTimeUtc(file) >= since.AddSeconds(-1)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leaving the copy behind is harmless.
        }
    }

    /// <summary>
    /// Call it between BeginDrawing and EndDrawing, while the frame is still in the back buffer.
    /// File and path errors are logged and returned as false, so a bad path does not stop the game.
    /// </summary>
    private static bool SaveScreenshot(GameEngine engine, string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Draw what is still batched, or the UI would be missing from the picture.
            Rlgl.DrawRenderBatchActive();
            Image image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            // The pixels are unmanaged memory, so they are freed whether or not the export worked.
            Raylib.UnloadImage(image);
            if (ok) engine.Log.Info("Screenshot saved to " + full);
            else engine.Log.Error("Could not save the screenshot to " + full);
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Names the path as it was given, because the full path may be the very thing that
            // could not be formed.
            engine.Log.Error($"Could not save the screenshot to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The order matters: renderers free graphics resources while the window's context still
    /// exists, the backend goes before its device, and the window closes last. Pass null for
    /// whatever was not created.
    /// </summary>
    private static void Shutdown(SceneRenderer? scene, UiRenderer? ui, RaylibAudioBackend? audio)
    {
        scene?.Dispose();
        ui?.Dispose();
        audio?.Dispose();
        AudioDevice.Close();
        Raylib.CloseWindow();
    }
}
