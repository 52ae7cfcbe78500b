using Tarvo.Core.Designer;
using Tarvo.Core.Mathematics;

namespace Tarvo.Character;

public sealed partial class Climbing
{
    /// <summary>How the character is carried from where it stood to the grab point.</summary>
    public struct AnimationSettingsContainer
    {
        [Tooltip("The amount of time it will take to lerp the player from their starting point to the grab point"), Min(MathUtil.Epsilon)]
        public float ClimbTime;

        [Tooltip("The curve that will be used to move the player object towards the grab point on the separate axis")]
        public Curve HorizontalMovementCurve;

        [Tooltip("The curve that will be used to move the player object towards the grab point on the separate axis")]
        public Curve VerticalMovementCurve;

        public AnimationSettingsContainer()
        {
            ClimbTime = 0.5f;
            // Two curves of their own, so editing one never changes the other.
            HorizontalMovementCurve = Curve.Linear(0f, 0f, 1f, 1f);
            VerticalMovementCurve = Curve.Linear(0f, 0f, 1f, 1f);
        }
    }
}
