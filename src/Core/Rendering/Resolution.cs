namespace Tarvo.Core.Rendering;

/// <summary>A size in pixels, with the refresh rate when it describes a display mode (0 when unknown).</summary>
public readonly record struct Resolution(int Width, int Height, int RefreshRate = 0);
