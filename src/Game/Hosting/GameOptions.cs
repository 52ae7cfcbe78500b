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

    /// <summary>Presentation (animation, particles, shake) off; the simulation runs the same either way.</summary>
    public bool NoPresentation { get; init; }

    /// <summary>Section templates saved while the game runs are read again (for designers).</summary>
    public bool Watch { get; init; }

    /// <summary>With a frame count: measure frame time with shadows on and off side by side, standing then running.</summary>
    public bool FrameTimes { get; init; }
    public string? ContentRoot { get; init; }

    /// <summary>Autopilot, recording, replay and fault options.</summary>
    public Autopilot.RunOptions Run { get; init; } = new();

    /// <summary>The most frames per second the window may show (--fps-cap); 0 for no cap of the host's own.</summary>
    public int FpsCap { get; init; }

    /// <summary>The frame length of runs with a frame count or without a window: a capped run's frames are as long as the cap makes them.</summary>
    public float FrameDelta => FpsCap > 0 ? 1f / FpsCap : FixedFrameDelta;

    /// <summary>Start volumes, 0 to 1, until the settings keep their own.</summary>
    public float MasterVolume { get; init; } = 1f;
    public float EffectsVolume { get; init; } = 1f;
    public float UiVolume { get; init; } = 1f;

    /// <summary>A file of timed key presses played into the game's input (recordings, listening tests).</summary>
    public string? InputScriptPath { get; init; }

    /// <summary>The frame length of runs with a frame count or without a window, so they repeat exactly.</summary>
    public Core.Rendering.DevicePlatform DevicePlatform => Platform switch
    {
        "android" => Core.Rendering.DevicePlatform.Android,
        "ios" => Core.Rendering.DevicePlatform.IOS,
        _ => Core.Rendering.DevicePlatform.Desktop,
    };

    public const float FixedFrameDelta = Autopilot.RunOptions.DefaultFrameDelta;
}
