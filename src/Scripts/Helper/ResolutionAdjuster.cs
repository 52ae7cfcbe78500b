using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Rendering;

namespace Tarvo.Helper;

/// <summary>
/// Renders the game at a fraction of the display's resolution, with the scale chosen per platform, once,
/// when created. On a phone the screen is set to the scaled size as a full-screen window; on the desktop
/// only the 3D scene is drawn at the scaled window size, so the player's window mode and the UI stay as they are.
/// </summary>
[OnePerObject]
public sealed partial class ResolutionAdjuster : Component
{
    [DesignerField, Tooltip("The settings that will be used to adjust values on iOS devices")]
    private iOSSettings _iosSettings;

    [DesignerField, Tooltip("The settings that will be used to adjust values on Android devices")]
    private AndroidSettings _androidSettings;

    [DesignerField, Tooltip("The scale that will be used for an unknown device"), Range(float.Epsilon, 2f)]
    private float _unknownScale;

    public ResolutionAdjuster()
    {
        _iosSettings = new iOSSettings();
        _androidSettings = new AndroidSettings();
        _unknownScale = 1.0f;
    }

    protected override void OnCreated()
    {
        IDisplay display = Engine.Display;
        switch (display.Platform)
        {
            case DevicePlatform.Android:
                ApplyToScreen(display, GetAndroidScale());
                break;
            case DevicePlatform.IOS:
                ApplyToScreen(display, GetIosScale(display.DeviceGeneration));
                break;
            default:
                display.SetRenderScale(_unknownScale);
                break;
        }
    }

    private float GetAndroidScale() => _androidSettings.Scale;

    /// <summary>Devices at or below the threshold generation get the lower scale.</summary>
    private float GetIosScale(int deviceGeneration) =>
        deviceGeneration <= _iosSettings.DeviceThreshold ? _iosSettings.BelowThresholdScale : _iosSettings.AboveThresholdScale;

    private static void ApplyToScreen(IDisplay display, float scale)
    {
        int width = (int)(scale * display.CurrentResolution.Width);
        int height = (int)(scale * display.CurrentResolution.Height);
        display.SetResolution(width, height, FullScreenMode.FullScreenWindow);
    }
}
