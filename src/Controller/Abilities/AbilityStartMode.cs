namespace Tarvo.Controller.Abilities;

/// <summary>When the ability system asks an inactive ability whether it may start.</summary>
public enum AbilityStartMode
{
    /// <summary>Never by itself: only an explicit <see cref="CharacterAbility.TryStartAbility"/> starts it.</summary>
    Manual = 0,

    /// <summary>On every character update while the ability is inactive.</summary>
    EveryUpdate = 1,

    /// <summary>On the character update that follows a press of the start input.</summary>
    ButtonDown = 2,

    /// <summary>On every character update while the start input is held.</summary>
    ButtonHeld = 3,
}
