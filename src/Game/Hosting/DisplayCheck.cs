namespace Tarvo.Game.Hosting;

/// <summary>
/// Whether a window can be opened at all. Without a display the window library goes on to call
/// graphics functions it never loaded and the process dies, so this is asked before opening one.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "no display: use --headless";

    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable);

    /// <summary>Linux and the BSDs need an X11 or Wayland display named in the environment; other systems always have one.</summary>
    public static bool HasDisplay(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    }
}
