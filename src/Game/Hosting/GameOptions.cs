namespace Tarvo.Game.Hosting;

/// <summary>How the game was asked to start, from the command line.</summary>
public sealed record GameOptions
{
    public string? Scene { get; init; }
    public bool Touch { get; init; }
    public string Platform { get; init; } = "desktop";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool FullScreen { get; init; }

    /// <summary>Frames to run before exiting; 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    public string? ScreenshotPath { get; init; }
    public bool Headless { get; init; }
    public bool NoShadows { get; init; }

    /// <summary>With a frame count: measure frame time with shadows on and off side by side, standing then running.</summary>
    public bool FrameTimes { get; init; }
    public string? ContentRoot { get; init; }

    /// <summary>The frame length of runs with a frame count or without a window, so they repeat exactly.</summary>
    public Core.Rendering.DevicePlatform DevicePlatform => Platform switch
    {
        "android" => Core.Rendering.DevicePlatform.Android,
        "ios" => Core.Rendering.DevicePlatform.IOS,
        _ => Core.Rendering.DevicePlatform.Desktop,
    };

    public const float FixedFrameDelta = 1f / 60f;
}
