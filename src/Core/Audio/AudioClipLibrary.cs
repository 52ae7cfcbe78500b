namespace Tarvo.Core.Audio;

/// <summary>Clips by name, so scene files can name a sound; the synthesised ones are always there.</summary>
public static class AudioClipLibrary
{
    public const string MovementLoop = "MovementLoop";

    private static readonly Lazy<AudioClip> s_movement = new(MovementLoopClip.Create);

    /// <summary>The clip of that name, or null for a name no clip has.</summary>
    public static AudioClip? Find(string? name) => name switch
    {
        MovementLoop => s_movement.Value,
        _ => null,
    };
}
