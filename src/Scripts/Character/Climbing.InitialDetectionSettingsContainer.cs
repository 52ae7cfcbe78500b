/*
 * Tunes the checks that run before the ledge search: forward speed, an active fall, then a box
 * sweep for a wall.
 */
using Tarvo.Core.Designer;

namespace Tarvo.Character;

public sealed partial class Climbing
{
    /// <summary>Settings of the first checks: momentum, falling and the wall in front.</summary>
    public struct InitialDetectionSettingsContainer
    {
        [Tooltip("Flags if the player requires forward momentum to be able to start climbing a ledge")]
        public bool RequireForwardMomentum;

        [Tooltip("Flags if the player needs to be falling before they can start climbing")]
        public bool RequireFallingAbility;

        /// <summary>
        /// The box stays anchored at the top: for bounds 2 high, a share of 0.5 gives a box 1 high,
        /// centred 0.5 above the middle.
        /// </summary>
        [Tooltip("The percentage of the players bounds (Top anchored) that will be cast into the scene looking for a climbing target"), Range(0f, 1f)]
        public float TopPercentageBoundsCast;

        [Tooltip("The maximum distance that can be searched for the initial wall detection"), Min(0f)]
        public float DetectionRange;

        /// <summary>
        /// Degrees between the reversed forward direction and the wall normal, so 0 is head-on; an
        /// angle equal to the limit passes.
        /// </summary>
        [Tooltip("The maximum angle of approach from the wall to be able to climb it"), Range(0f, 90f)]
        public float MaximumClimbingAngle;

        public InitialDetectionSettingsContainer()
        {
            RequireForwardMomentum = false;
            RequireFallingAbility = false;
            TopPercentageBoundsCast = 0.5f;
            DetectionRange = 0.25f;
            MaximumClimbingAngle = 35f;
        }
    }
}
