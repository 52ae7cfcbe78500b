using System.Numerics;
using Raylib_cs;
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
/// The desktop window as the host's driver: the window's clock and input, sound, and drawing the
/// scene, debug lines, gizmos and UI. F12 saves a screenshot, F3 shows the selected object's gizmos,
/// F4 selects the next object that has some.
/// </summary>
internal sealed unsafe class WindowDriver : IHostDriver
{
    public const string NoAudioDevice = "no audio device: running silent";

    private readonly GameOptions _options;
    private readonly bool _fixedFrames;
    private readonly RaylibDisplay _display;
    private readonly FileLogSink? _logFile;
    private readonly SceneRenderer _scene = new();
    private readonly UiRenderer _ui = new();
    private readonly ScreenshotNote _note = new();
    private readonly BannerLine _banner = new();
    private readonly GizmoSelection _selection = new();
    private readonly RunFrameStats _stats;
    private RaylibAudioBackend? _audio;
    private GameEngine? _engine;
    private GameSession? _session;
    private UiEventSystem? _events;
    private ScreenState? _screen;
    private RaylibInput? _input;
    private FrameTimeProbe? _probe;
    private RenderTexture2D _scaled;
    private bool _lookWithMouse;
    private CursorRecapture? _recapture;
    private bool _gizmos;
    private long _allocatedAtHalf;
    private int _exit;

    private WindowDriver(GameOptions options, FileLogSink? logFile)
    {
        _options = options;
        _fixedFrames = options.Frames > 0;
        _logFile = logFile;
        _stats = new RunFrameStats(_fixedFrames ? options.Frames : 0);
        _display = new RaylibDisplay { Platform = options.DevicePlatform, FrameRateCap = options.FpsCap };
        // Applies the host's cap before the game sets a frame rate of its own.
        _display.TargetFrameRate = _display.TargetFrameRate;
    }

    /// <summary>Frames whose length is not the clock's (a replay's) are held to real time.</summary>
    public RealTimePacer? Pacer { get; set; }

    /// <summary>Opens the window; null (with the reason on stderr) when there is no display or it refused.</summary>
    public static WindowDriver? Open(GameOptions options, TextWriter stderr)
    {
        // Held until the window has its own connection.
        using DisplayConnection? display = DisplayCheck.Connect(Environment.GetEnvironmentVariable);
        if (display is null)
        {
            stderr.WriteLine(DisplayCheck.NoDisplayMessage);
            return null;
        }
        if (!GameWindow.Open(options.Width, options.Height, stderr)) return null;
        return new WindowDriver(options, UserFolders.OpenLogFile(stderr));
    }

    public void Install(GameEngine engine)
    {
        _engine = engine;
        if (_logFile is not null) engine.Log.AddSink(_logFile);
        engine.Display = _display;
        if (AudioDevice.TryOpen()) engine.Audio = _audio = new RaylibAudioBackend();
        else engine.Log.Warning(NoAudioDevice);
    }

    public void Started(GameSession session)
    {
        _session = session;
        GameEngine engine = session.Engine;
        if (_options.FullScreen) _display.SetResolution(_display.CurrentResolution.Width, _display.CurrentResolution.Height, FullScreenMode.FullScreenWindow);
        session.AddSpectatorIfIdle();
        _events = UiEventSystem.Of(engine);
        _events.TextMeasurer = _ui;
        _lookWithMouse = !_options.Touch && !_fixedFrames;
        _screen = ScreenState.Of(engine);
        _input = new RaylibInput(captureMouse: _lookWithMouse && !session.UsesTouchControls);
        // A click on a button presses it; only a click on the view takes the mouse for looking.
        UiEventSystem events = _events;
        _input.PointerOverUi = point => events.Raycast(point) is not null;
        if (_input.CaptureMouse && Raylib.IsWindowFocused() && !_screen.WantsFreeCursor) _input.Capture();
        _recapture = new CursorRecapture(_screen.WantsFreeCursor, session.UsesTouchControls);
        _probe = _options.FrameTimes && _fixedFrames ? new FrameTimeProbe(engine, _options.Frames) : null;
    }

    public bool BeginFrame(int frame, out float delta)
    {
        delta = 0f;
        if (GameWindow.CloseRequested) return false;
        GameEngine engine = _engine!;
        // Runs of a set length report what the second half of their frames allocated: the steady state.
        if (_fixedFrames && frame == _options.Frames / 2 + 1) _allocatedAtHalf = GC.GetAllocatedBytesForCurrentThread();
        // While the touch controls are in use (--touch, or swapped to with Ctrl+Insert) the mouse is a finger on them.
        bool touchControls = _session!.UsesTouchControls;
        // A menu on screen (title, pause, help, finish) frees the cursor; closing it gives the view the mouse back.
        bool menu = _screen!.WantsFreeCursor;
        RaylibInput input = _input!;
        input.CaptureMouse = _lookWithMouse && !touchControls && !menu;
        if ((touchControls || menu) && input.Captured) input.Release();
        if (_recapture!.Due(menu, touchControls) && input.CaptureMouse && !input.Captured && Raylib.IsWindowFocused()) input.Capture();
        input.Poll(engine.Input);
        _probe?.BeginFrame(engine, frame);
        delta = _fixedFrames ? _options.FrameDelta : Raylib.GetFrameTime();
        return true;
    }

    public void Present(int frame, bool last)
    {
        GameEngine engine = _engine!;
        if (engine.Input.GetKeyDown(Key.F3)) _gizmos = !_gizmos;
        if (engine.Input.GetKeyDown(Key.F4)) _selection.Next(engine);
        if (_gizmos) engine.Gizmos.CollectSelected(_selection.Current(engine));

        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        Resolution render = _display.RenderSize;
        bool scale = render.Width != width || render.Height != height;
        _events!.LayoutCanvases();

        Raylib.BeginDrawing();
        if (scale)
        {
            if (_scaled.Texture.Width != render.Width || _scaled.Texture.Height != render.Height)
            {
                if (_scaled.Id != 0) Raylib.UnloadRenderTexture(_scaled);
                _scaled = Raylib.LoadRenderTexture(render.Width, render.Height);
                Raylib.SetTextureFilter(_scaled.Texture, TextureFilter.Bilinear);
            }
            Raylib.BeginTextureMode(_scaled);
            _scene.Draw(engine, render.Width, render.Height, _gizmos, _scaled);
            Raylib.EndTextureMode();
            var source = new Rectangle(0, 0, _scaled.Texture.Width, -_scaled.Texture.Height);
            Raylib.DrawTexturePro(_scaled.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        }
        else
        {
            _scene.Draw(engine, width, height, _gizmos);
        }
        _ui.Draw(_events);
        _banner.Draw(_ui.Font, Flow.ContentBanner.Of(engine).Text, Raylib.GetScreenWidth());
        _stats.Sample(frame, _scene.DrawnLastFrame, engine.Rendering.Renderers.Count);

        bool f12 = engine.Input.GetKeyDown(Key.F12);
        DateTime f12At = DateTime.UtcNow;
        if (f12)
        {
            string shot = UserFolders.NewScreenshotPath();
            _note.Show(shot, Screenshots.Save(engine, shot), engine.Time.UnscaledTimeAsDouble);
        }
        if (last && _options.ScreenshotPath is not null && !Screenshots.Save(engine, _options.ScreenshotPath)) _exit = 1;
        // After the capture, so the note is never in the picture.
        _note.Draw(_ui.Font, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), engine.Time.UnscaledTimeAsDouble);
        Raylib.EndDrawing();
        if (f12) Screenshots.DiscardBuiltInCapture(f12At);
        _probe?.EndFrame();
        Pacer?.Wait(engine.Time.UnscaledDeltaTime);
    }

    public int Finish(int frames)
    {
        if (_engine is null) return _exit;
        Log log = _engine.Log;
        if (_fixedFrames && frames > _options.Frames / 2)
            log.Info($"Frames {_options.Frames / 2 + 1} to {frames} allocated {GC.GetAllocatedBytesForCurrentThread() - _allocatedAtHalf} bytes.");
        // After the allocation figure, which must not count these lines.
        _stats.Report(log);
        if (_fixedFrames && _session?.DescribePlayer() is { } player) log.Info(player);
        if (_probe is not null) log.Info(_probe.Report());
        if (_fixedFrames)
        {
            log.Info($"Shadow maps drawn in {frames} frames: settled casters {_scene.ShadowDraws.Static} times, moving casters {_scene.ShadowDraws.Moving} times.");
            log.Info(FormattableString.Invariant($"Draw calls in {frames} frames: lit pass {_scene.DrawCalls.Lit} ({_scene.DrawCalls.Lit / (double)Math.Max(1, frames):F1} a frame), shadow maps {_scene.DrawCalls.Shadow} ({_scene.DrawCalls.Shadow / (double)Math.Max(1, _scene.ShadowDraws.Static + _scene.ShadowDraws.Moving):F1} a map drawn)."));
        }
        log.FlushRepeats();
        return _exit;
    }

    /// <summary>After the engine's shutdown: GPU resources, the sound device, then the window.</summary>
    public void Dispose()
    {
        if (_scaled.Id != 0) Raylib.UnloadRenderTexture(_scaled);
        _scaled = default;
        _scene.Dispose();
        _ui.Dispose();
        _note.Dispose();
        _banner.Dispose();
        _audio?.Dispose();
        AudioDevice.Close();
        GameWindow.Close();
        _logFile?.Dispose();
    }
}
