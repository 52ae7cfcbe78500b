
namespace Tarvo.Game.Hosting;

/// <summary>
/// Whether a window can be opened at all. The window library opens the X display without checking
/// that it answered, and a display that is named but not there (a stopped server, a wrong name, a
/// Wayland session without X) ends the process in a crash. So the display is opened here first,
/// through the same X library, before the window library touches it.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "no display: use --headless";

    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable);

    /// <summary>
    /// Windows and macOS always have one. Elsewhere the window goes to the X display the environment
    /// names (the game's windows are X windows, under Wayland too), and that display must answer.
    /// </summary>
    public static bool HasDisplay(Func<string, string?> environment)
    {
        using DisplayConnection? connection = Connect(environment);
        return connection is not null;
    }

    /// <summary>
    /// A connection to the display the window will use, or null when there is none. Hold it until the
    /// window is open: an X server resets when its last client leaves, and a window opened during the
    /// reset finds no display.
    /// </summary>
    public static DisplayConnection? Connect(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return DisplayConnection.None;
        string? display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display) || display.Contains('\0')) return null;
        return DisplayConnection.OpenX(display);
    }
}
