using System.Text.Json.Serialization;
using Tarvo.Core.Rendering;
using Tarvo.Game.Rendering;

namespace Tarvo.Game.Saves;

/// <summary>The player's settings, as kept in settings.json.</summary>
public sealed record GameSettings
{
    public const float MinLookSensitivity = 0.1f, MaxLookSensitivity = 5f;

    [JsonPropertyName("version")] public int Version { get; init; } = 1;
    [JsonPropertyName("lookSensitivity")] public float LookSensitivity { get; init; } = 1f;
    [JsonPropertyName("invertY")] public bool InvertY { get; init; }
    [JsonPropertyName("volume")] public float Volume { get; init; } = 0.8f;

    /// <summary>The music's volume, 0 to 1, under the volume above.</summary>
    [JsonPropertyName("musicVolume")] public float MusicVolume { get; init; } = 0.7f;
    [JsonPropertyName("shadows")] public bool Shadows { get; init; } = true;
    [JsonPropertyName("vsync")] public bool VSync { get; init; } = true;
    [JsonPropertyName("windowMode")] public FullScreenMode WindowMode { get; init; } = FullScreenMode.Windowed;

    /// <summary>Whether the personal best's ghost runs beside the player.</summary>
    [JsonPropertyName("ghost")] public bool Ghost { get; init; } = true;

    /// <summary>Whether the camera swings back behind the moving character (and along a beam) when the look input is left alone.</summary>
    [JsonPropertyName("cameraRecentring")] public bool CameraRecentring { get; init; } = true;
    /// <summary>How edges are smoothed; null until the player picks one, the graphics driver then decides. Takes effect at the next start.</summary>
    [JsonPropertyName("antiAliasing")] public AntiAliasing? AntiAliasing { get; init; }

    /// <summary>The graphics driver's renderer seen at the last start: the window's multisampling is asked for before the driver can be.</summary>
    [JsonPropertyName("lastRenderer")] public string? LastRenderer { get; init; }

    public const int MaxRendererLength = 256;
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
            MusicVolume = float.IsFinite(MusicVolume) ? Math.Clamp(MusicVolume, 0f, 1f) : defaults.MusicVolume,
            WindowMode = Enum.IsDefined(WindowMode) ? WindowMode : defaults.WindowMode,
            AntiAliasing = AntiAliasing is { } aa && !Enum.IsDefined(aa) ? null : AntiAliasing,
            LastRenderer = LastRenderer is { Length: > MaxRendererLength } r ? r[..MaxRendererLength] : LastRenderer,
        };
    }
}
