/*
 * Stands in for a real window by holding display state in memory. Resolution requests set the
 * screen and render sizes together, while a render scale other than 1 overrides the stored render
 * size until the next accepted request.
 */
namespace Tarvo.Core.Rendering;

/// <summary>The display of headless runs and tests: it keeps what it is told, so tests can read it back.</summary>
public sealed class NullDisplay : IDisplay
{
    private int _vSyncCount;
    private int _targetFrameRate = -1;

    public NullDisplay(int width = 1280, int height = 720)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The display needs a positive size.");
        CurrentResolution = new Resolution(width, height, 60);
        ScreenSize = new Resolution(width, height);
        RenderSize = ScreenSize;
    }

    public int VSyncCount
    {
        get => _vSyncCount;
        set => _vSyncCount = Math.Clamp(value, 0, 4);
    }

    public int TargetFrameRate
    {
        get => _targetFrameRate;
        // Any negative collapses to -1, the no-limit value; zero is stored as given.
        set => _targetFrameRate = value < 0 ? -1 : value;
    }

    public Resolution CurrentResolution { get; }
    public Resolution ScreenSize { get; private set; }
    private Resolution _renderSize;
    private float _renderScale = 1f;

    public Resolution RenderSize
    {
        // Computed on each read, so a scaled size follows ScreenSize; returning the scale to 1
        // brings back the stored size.
        get => _renderScale == 1f ? _renderSize : RenderScaling.Scale(ScreenSize, _renderScale);
        private set => _renderSize = value;
    }

    public FullScreenMode FullScreenMode { get; private set; } = FullScreenMode.Windowed;

    public DevicePlatform Platform { get; set; } = DevicePlatform.Desktop;

    public int DeviceGeneration { get; set; }

    /// <summary>Every resolution change in order; the display settings components are tested through it.</summary>
    public List<(int Width, int Height, FullScreenMode Mode)> ResolutionRequests { get; } = [];

    public void SetResolution(int width, int height, FullScreenMode mode)
    {
        // Logged before the size check, so a rejected request still appears in the list but
        // changes nothing else.
        ResolutionRequests.Add((width, height, mode));
        if (width <= 0 || height <= 0) return;
        _renderScale = 1f;
        FullScreenMode = mode;
        // Only Windowed resizes the screen. On a 1280x720 display, requesting 640x360 in
        // FullScreenWindow leaves ScreenSize at 1280x720 and makes RenderSize 640x360.
        ScreenSize = mode == FullScreenMode.Windowed ? new Resolution(width, height) : CurrentResolution with { RefreshRate = 0 };
        RenderSize = new Resolution(width, height);
    }

    public void SetRenderScale(float scale) => _renderScale = RenderScaling.Clamp(scale);
}
