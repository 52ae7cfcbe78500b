namespace Tarvo.Character;

public sealed partial class Climbing
{
    /// <summary>One flag per step of the start decision; masks pick the steps whose casts are drawn.</summary>
    [Flags]
    public enum ClimbCheckStage
    {
        BaseCanStart = 1,
        HasClimbingInput = 2,
        IsPlayerFalling = 4,
        IsClimbableWallInFront = 8,
        HasLedgeToGrab = 16,
        IsPathClear = 32,
        SetupClimbStart = 64,
    }
}
