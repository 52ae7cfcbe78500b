using Raylib_cs;
using Tarvo.Core.Diagnostics;
using Tarvo.Game.Saves;

namespace Tarvo.Game.Rendering;

/// <summary>
/// The anti-aliasing of this process's window, settled when it opens: the window's flags before it opens
/// (multisampling cannot be asked for later), then the driver's renderer once there is a context, for
/// the settings to remember for the next start. One window per process, so one value per process.
/// </summary>
public static class WindowAntiAliasing
{
    /// <summary>What this start's window uses; <see cref="AntiAliasing.Off"/> until a window was opened through <see cref="BeforeWindow"/>.</summary>
    public static AntiAliasing Active { get; private set; } = AntiAliasing.Off;

    /// <summary>The driver's renderer string, known after <see cref="AfterWindow"/>; null before or where the driver does not say.</summary>
    public static string? Renderer { get; private set; }

    /// <summary>
    /// Reads the settings (without reporting or moving a damaged file: the game's own load does that) and
    /// returns the window flag multisampling needs, or none.
    /// </summary>
    public static ConfigFlags BeforeWindow()
    {
        Active = Choose(SavePaths.Settings);
        return Active == AntiAliasing.Multisample ? ConfigFlags.Msaa4xHint : 0;
    }

    /// <summary>What a start with the settings file at <paramref name="settingsPath"/> uses.</summary>
    public static AntiAliasing Choose(string settingsPath)
    {
        GameSettings settings = new SaveFile<GameSettings>(settingsPath, "settings", () => new GameSettings(), s => s.Sanitised(), new Log()).Peek();
        return AntiAliasingChoice.Resolve(settings.AntiAliasing, settings.LastRenderer);
    }

    /// <summary>Asks the window's context which renderer draws.</summary>
    public static void AfterWindow()
    {
        string? name = GlFunctions.RendererName();
        Renderer = name is { Length: > GameSettings.MaxRendererLength } ? name[..GameSettings.MaxRendererLength] : name;
    }
}
