namespace Tarvo.Core.Rendering;

/// <summary>The arithmetic of drawing the scene at a fraction of the screen, shared by the displays.</summary>
public static class RenderScaling
{
    public const float MinimumScale = 0.05f;
    public const float MaximumScale = 2f;

    /// <summary>A usable scale: NaN or nothing draws at full size, the rest is kept within the bounds.</summary>
    public static float Clamp(float scale) => float.IsFinite(scale) && scale > 0f ? Math.Clamp(scale, MinimumScale, MaximumScale) : 1f;

    /// <summary>The screen size times the scale, truncated, never below one pixel.</summary>
    public static Resolution Scale(Resolution screen, float scale) =>
        new(Math.Max(1, (int)(screen.Width * scale)), Math.Max(1, (int)(screen.Height * scale)));
}
