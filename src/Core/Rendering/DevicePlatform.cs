namespace Tarvo.Core.Rendering;

/// <summary>The kind of device the game runs as; the desktop program can pose as a phone with --platform.</summary>
public enum DevicePlatform
{
    Desktop,
    Android,
    IOS,
}
