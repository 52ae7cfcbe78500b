namespace Tarvo.Game.Rendering;

/// <summary>How the scene's edges are smoothed.</summary>
public enum AntiAliasing
{
    /// <summary>Hard edges; the cheapest.</summary>
    Off,

    /// <summary>An edge filter over the finished picture: one full-screen pass, cheap even on a software rasteriser.</summary>
    Fast,

    /// <summary>The window's 4x multisampling: the best edges, but four times the pixels to fill.</summary>
    Multisample,
}
