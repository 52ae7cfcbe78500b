namespace Tarvo.Core.Rendering;

/// <summary>
/// The display as the game sees it: the host fills it in (a real window, or nothing in headless runs).
/// All members are read and written on the main thread.
/// </summary>
public interface IDisplay
{
    /// <summary>Vertical blanks to wait per frame: 0 turns vsync off, 1 or 2 sync to every or every second refresh.</summary>
    int VSyncCount { get; set; }

    /// <summary>Frames per second to aim for; -1 removes the limit.</summary>
    int TargetFrameRate { get; set; }

    /// <summary>The display's own mode (the monitor), not the size of the window.</summary>
    Resolution CurrentResolution { get; }

    /// <summary>The size of the surface the UI and pointers use, in pixels.</summary>
    Resolution ScreenSize { get; }

    /// <summary>The size the 3D scene is rendered at; smaller than the screen when rendering at a reduced scale.</summary>
    Resolution RenderSize { get; }

    FullScreenMode FullScreenMode { get; }

    /// <summary>The device kind the game runs as.</summary>
    DevicePlatform Platform { get; }

    /// <summary>The device's model generation where the platform reports one (iOS devices); 0 when unknown.</summary>
    int DeviceGeneration { get; }

    /// <summary>Renders at width x height and shows it in the given mode; a size other than the window's scales the scene.</summary>
    void SetResolution(int width, int height, FullScreenMode mode);

    /// <summary>
    /// Draws the 3D scene at this fraction of the screen size (following window resizes) without changing the
    /// window mode; the UI stays at the screen's size. 1 draws at full size. Cleared by <see cref="SetResolution"/>.
    /// </summary>
    void SetRenderScale(float scale);
}
