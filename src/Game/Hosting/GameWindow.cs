using Raylib_cs;
using Tarvo.Game.Rendering;

namespace Tarvo.Game.Hosting;

/// <summary>Opens and closes the game's one window; the window's flags live here and nowhere else.</summary>
internal static class GameWindow
{
    public const string NotOpened = "No window could be opened (is there a display?). Use --headless to run without one.";

    /// <summary>Opens the window; false (with the reason on stderr) when the display refused it.</summary>
    public static bool Open(int width, int height, TextWriter stderr)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | WindowAntiAliasing.BeforeWindow());
        Raylib.InitWindow(width, height, "Tarvo");
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine(NotOpened);
            return false;
        }
        // Escape belongs to the game's menus, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowAntiAliasing.AfterWindow();
        return true;
    }

    /// <summary>Whether the player closed the window (its close button, or the window manager's Alt+F4).</summary>
    public static bool CloseRequested => Raylib.WindowShouldClose();

    public static void Close() => Raylib.CloseWindow();
}
