using System.Text.Json.Serialization;
using Tarvo.Core.Rendering;

namespace Tarvo.Game.Saves;

/// <summary>The player's settings, as kept in settings.json.</summary>
public sealed record GameSettings
{
    public const float MinLookSensitivity = 0.1f, MaxLookSensitivity = 5f;

    [JsonPropertyName("version")] public int Version { get; init; } = 1;
    [JsonPropertyName("lookSensitivity")] public float LookSensitivity { get; init; } = 1f;
    [JsonPropertyName("invertY")] public bool InvertY { get; init; }
    [JsonPropertyName("volume")] public float Volume { get; init; } = 0.8f;
    [JsonPropertyName("shadows")] public bool Shadows { get; init; } = true;
    [JsonPropertyName("vsync")] public bool VSync { get; init; } = true;
    [JsonPropertyName("windowMode")] public FullScreenMode WindowMode { get; init; } = FullScreenMode.Windowed;

    /// <summary>Whether the personal best's ghost runs beside the player.</summary>
    [JsonPropertyName("ghost")] public bool Ghost { get; init; } = true;

    /// <summary>Whether a hard landing shakes the view for a moment.</summary>
    [JsonPropertyName("cameraShake")] public bool CameraShake { get; init; } = true;

    /// <summary>The same settings with every number brought into its range (a hand-edited file may hold anything).</summary>
    public GameSettings Sanitised()
    {
        var defaults = new GameSettings();
        return this with
        {
            Version = defaults.Version,
            LookSensitivity = float.IsFinite(LookSensitivity) ? Math.Clamp(LookSensitivity, MinLookSensitivity, MaxLookSensitivity) : defaults.LookSensitivity,
            Volume = float.IsFinite(Volume) ? Math.Clamp(Volume, 0f, 1f) : defaults.Volume,
            WindowMode = Enum.IsDefined(WindowMode) ? WindowMode : defaults.WindowMode,
        };
    }
}
