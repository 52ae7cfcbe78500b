/*
 * Groups the climb checks' debug switches as one value that starts with output on and every stage
 * selected.
 */
using Tarvo.Core.Designer;

namespace Tarvo.Character;

public sealed partial class Climbing
{
    /// <summary>What the checks draw and log while tuning.</summary>
    internal struct DebugSettingsContainer
    {
        [Tooltip("Flags if debug elements should be output as part of the processing")]
        public bool Output;

        [Tooltip("The time (in seconds) debug rays will show within the scene"), Min(0f)]
        public float LinePersistance;

        [Tooltip("The different stages that will be made visible for testing")]
        public ClimbCheckStage VisualisedStages;

        /// <summary>
        /// Runs only for `new`; a `default` value skips it, leaving output off and no stage
        /// selected.
        /// </summary>
        public DebugSettingsContainer()
        {
            Output = true;
            LinePersistance = 0f;
            // Minus one sets every bit, so each flag from 1 to 64 tests as set.
            VisualisedStages = (ClimbCheckStage)(-1);
        }
    }
}
