namespace Tarvo.Game.Rendering;

/// <summary>
/// Which anti-aliasing a start uses: the player's choice, or else the one the graphics driver seen at the
/// last start can afford. Multisampling is asked for before the window opens, when the driver is not yet
/// known, so the driver is remembered from one start to the next.
/// </summary>
public static class AntiAliasingChoice
{
    // Renderer strings of GL drivers that rasterise on the CPU, where every multisample is paid for in full.
    private static readonly string[] SoftwareMarks = ["llvmpipe", "softpipe", "software", "swrast", "swiftshader"];

    public static AntiAliasing Resolve(AntiAliasing? chosen, string? lastRenderer) =>
        chosen ?? (lastRenderer is null || IsSoftware(lastRenderer) ? AntiAliasing.Fast : AntiAliasing.Multisample);

    public static bool IsSoftware(string renderer)
    {
        foreach (string mark in SoftwareMarks)
            if (renderer.Contains(mark, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
