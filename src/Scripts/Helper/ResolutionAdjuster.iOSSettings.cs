/*
 * Holds the numbers from which GetIosScale picks one of two scales, by comparing the device
 * generation with the threshold once, when the component is created.
 */
using Tarvo.Core.Designer;

namespace Tarvo.Helper;

public sealed partial class ResolutionAdjuster
{
    /// <summary>Scales for iOS devices, split at a device generation threshold.</summary>
    internal struct iOSSettings
    {
        [Tooltip("The threshold of the device that will be used to determine if the output display resolution should be adjusted")]
        public int DeviceThreshold;

        [Tooltip("The scale factor that will be applied to devices that fall at or below the threshold"), Range(float.Epsilon, 2f)]
        public float BelowThresholdScale;

        [Tooltip("The scale factor that will be applied to devices that fall above the threshold"), Range(float.Epsilon, 2f)]
        public float AboveThresholdScale;

        public iOSSettings()
        {
            // The comparison includes the threshold itself: with these defaults generation 55
            // renders at 0.7 and 56 at 1.0.
            DeviceThreshold = 55;
            BelowThresholdScale = 0.7f;
            AboveThresholdScale = 1.0f;
        }
    }
}
