namespace Tarvo.Core.Audio;

/// <summary>What the character's feet are on, for the sound of its steps.</summary>
public enum FootstepSurface
{
    Stone,
    Wood,
    Metal,
}
