using Raylib_cs;
using Tarvo.Core.Rendering;

namespace Tarvo.Game.Platform;

/// <summary>The window as the game's display: frame rate and vsync, full-screen modes, and a render size that scales the 3D scene.</summary>
internal sealed class RaylibDisplay : IDisplay
{
    private int _vSyncCount = 1;
    private int _targetFrameRate = -1;
    private Resolution? _renderOverride;
    private float _renderScale = 1f;

    /// <summary>The most frames per second the host allows (--fps-cap); 0 leaves the limit to the game.</summary>
    public int FrameRateCap { get; init; }

    public int VSyncCount
    {
        get => _vSyncCount;
        set
        {
            _vSyncCount = Math.Clamp(value, 0, 4);
            if (_vSyncCount > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            ApplyFrameLimit();
        }
    }

    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value < 0 ? -1 : value;
            ApplyFrameLimit();
        }
    }

    public Resolution CurrentResolution
    {
        get
        {
            int monitor = Raylib.GetCurrentMonitor();
            return new Resolution(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), Raylib.GetMonitorRefreshRate(monitor));
        }
    }

    public Resolution ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public Resolution RenderSize => _renderOverride ?? (_renderScale == 1f ? ScreenSize : RenderScaling.Scale(ScreenSize, _renderScale));

    public FullScreenMode FullScreenMode { get; private set; } = FullScreenMode.Windowed;

    public DevicePlatform Platform { get; init; } = DevicePlatform.Desktop;

    public int DeviceGeneration => 0;

    public void SetRenderScale(float scale)
    {
        _renderScale = RenderScaling.Clamp(scale);
        _renderOverride = null;
    }

    public void SetResolution(int width, int height, FullScreenMode mode)
    {
        if (width <= 0 || height <= 0) return;
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        bool wantBorderless = mode is FullScreenMode.FullScreenWindow or FullScreenMode.ExclusiveFullScreen;
        if (wantBorderless != borderless) Raylib.ToggleBorderlessWindowed();
        if (mode == FullScreenMode.MaximizedWindow) Raylib.MaximizeWindow();
        if (mode == FullScreenMode.Windowed) Raylib.SetWindowSize(width, height);
        FullScreenMode = mode;
        _renderScale = 1f;
        // In a window the size is the window's; covering the display, a different size means rendering scaled.
        Resolution screen = mode == FullScreenMode.Windowed ? new Resolution(width, height) : CurrentResolution with { RefreshRate = 0 };
        _renderOverride = screen.Width == width && screen.Height == height ? null : new Resolution(Math.Min(width, 16384), Math.Min(height, 16384));
    }

    private void ApplyFrameLimit()
    {
        // Vsync paces the frames when it is on; otherwise the target (or no limit) does.
        int fps = _vSyncCount > 0 && _targetFrameRate < 0 ? 0 : Math.Max(0, _targetFrameRate);
        if (FrameRateCap > 0 && (fps == 0 || fps > FrameRateCap)) fps = FrameRateCap;
        Raylib.SetTargetFPS(fps);
    }
}
