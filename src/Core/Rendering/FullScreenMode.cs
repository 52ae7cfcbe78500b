namespace Tarvo.Core.Rendering;

/// <summary>How the game's window covers the display. The values match the stored mode numbers (full-screen window is 1).</summary>
public enum FullScreenMode
{
    ExclusiveFullScreen = 0,
    FullScreenWindow = 1,
    MaximizedWindow = 2,
    Windowed = 3,
}
