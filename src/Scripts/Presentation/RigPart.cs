namespace Tarvo.Presentation;

/// <summary>The drawn parts of the character's body, in the order the rig keeps them.</summary>
public enum RigPart
{
    Torso,
    Head,
    Visor,
    Pack,
    UpperArmLeft,
    ForearmLeft,
    HandLeft,
    UpperArmRight,
    ForearmRight,
    HandRight,
    ThighLeft,
    ShinLeft,
    FootLeft,
    ThighRight,
    ShinRight,
    FootRight,
}
