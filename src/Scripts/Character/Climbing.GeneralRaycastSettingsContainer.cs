/*
 * Groups the buffer size, sphere radius and layer masks from which the wall, ledge and path casts
 * take their values.
 */
using Tarvo.Core.Designer;
using Tarvo.Core.Mathematics;

namespace Tarvo.Character;

public sealed partial class Climbing
{
    /// <summary>Settings every cast of the climb checks uses.</summary>
    public struct GeneralRaycastSettingsContainer
    {
        /// <summary>
        /// Read in OnInitialize, which raises values below 1 to 1; a later change does not resize
        /// the buffer.
        /// </summary>
        [Tooltip("The buffer size for the physics casts that are performed"), Min(1f)]
        public int HitBufferCount;

        [Tooltip("The radius that will be used for detecting elements within the environment"), Min(0f)]
        public float DetectionRadius;

        [Tooltip("The layer mask of objects that will be climbable within the environment")]
        public LayerBits ClimbableObjectsLayer;

        /// <summary>
        /// IsPathClear joins this mask with the climbable one, so climbable objects block the path
        /// even when this is Nothing.
        /// </summary>
        [Tooltip("The layer mask for objects that can get in the way of climbing functionality")]
        public LayerBits BlockingObjectsLayer;

        public GeneralRaycastSettingsContainer()
        {
            HitBufferCount = 5;
            DetectionRadius = 0.25f;
            ClimbableObjectsLayer = LayerBits.Everything;
            BlockingObjectsLayer = LayerBits.Nothing;
        }
    }
}
