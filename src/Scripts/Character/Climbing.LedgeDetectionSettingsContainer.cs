using Tarvo.Core.Designer;
using Tarvo.Core.Mathematics;

namespace Tarvo.Character;

public sealed partial class Climbing
{
    /// <summary>Settings of the downward search for a ledge top.</summary>
    public struct LedgeDetectionSettingsContainer
    {
        [Tooltip("The offset amount that will be applied when looking for a ledge for the player to climb on")]
        public Vec3 SearchOffset;

        [Tooltip("The maximum distance that can be looked down from the search point for a ledge to climb"), Min(0f)]
        public float SearchDistance;

        /// <summary>A lower bound: a ledge is taken when dot(normal, up) is at least this value.</summary>
        [Tooltip("The maximum dot product between the ledge normal and the Up vector that can be climbed by the player"), Range(0f, 1f)]
        public float SurfaceNormalDotThreshold;

        public LedgeDetectionSettingsContainer()
        {
            SearchOffset = new Vec3(0f, 0.5f, 0.25f);
            SearchDistance = 0.75f;
            SurfaceNormalDotThreshold = 0.5f;
        }
    }
}
