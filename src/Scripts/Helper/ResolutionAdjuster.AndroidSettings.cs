/*
 * Holds the Android scale that OnCreated applies to both screen dimensions, so the default 0.5
 * leaves a quarter of the pixels.
 */
using Tarvo.Core.Designer;

namespace Tarvo.Helper;

public sealed partial class ResolutionAdjuster
{
    /// <summary>The scale for Android devices.</summary>
    internal struct AndroidSettings
    {
        [Tooltip("The scale factor that will be applied to devices"), Range(float.Epsilon, 2f)]
        public float Scale;

        public AndroidSettings()
        {
            Scale = 0.5f;
        }
    }
}
