namespace Tarvo.Presentation;

/// <summary>What the character's body is doing, as the rig reads it from the motor and abilities.</summary>
public enum RigState
{
    Idle,
    Walk,
    Run,
    Jump,
    Fall,
    Land,
    Climb,
    Push,
}
