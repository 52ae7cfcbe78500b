namespace Tarvo.Game.Flow;

/// <summary>The settings the pause menu changes.</summary>
public enum SettingKind
{
    LookSensitivity,
    InvertY,
    Volume,
    MusicVolume,
    Shadows,
    VSync,
    WindowMode,
    Ghost,
    CameraRecentring,
    AntiAliasing,
    CameraShake,
}
