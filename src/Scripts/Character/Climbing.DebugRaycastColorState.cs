using Tarvo.Core.Mathematics;

namespace Tarvo.Character;

public sealed partial class Climbing
{
    /// <summary>The colours a cast draws with when it hits and when it misses.</summary>
    private readonly struct DebugRaycastColorState
    {
        /// <summary>For checks that want a hit: a wall, a ledge.</summary>
        public static readonly DebugRaycastColorState HitSuccess = new(new Rgba(0f, 1f, 0f, 1f), new Rgba(1f, 0f, 0f, 1f));

        /// <summary>For the path check, where a hit means the way is blocked.</summary>
        public static readonly DebugRaycastColorState HitFailure = new(new Rgba(1f, 0f, 0f, 1f), new Rgba(0f, 1f, 0f, 1f));

        public readonly Rgba HitObject;
        public readonly Rgba MissedObject;

        private DebugRaycastColorState(Rgba hitObject, Rgba missedObject)
        {
            HitObject = hitObject;
            MissedObject = missedObject;
        }
    }
}
