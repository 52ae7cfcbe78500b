namespace Tarvo.Core.Audio;

/// <summary>
/// Clips by name, so scene files can name a sound. The game's sounds are synthesised once, on first use, and
/// kept for the rest of the run.
/// </summary>
public static class AudioClipLibrary
{
    public const string MovementLoop = "MovementLoop";
    public const string Jump = "Jump";
    public const string Landing = "Landing";
    public const string Grab = "Grab";
    public const string UiClick = "UiClick";
    public const string Fanfare = "Fanfare";

    private static readonly Lazy<AudioClip> s_movement = new(MovementLoopClip.Create);
    private static readonly Lazy<AudioClip> s_jump = new(EffectClips.Jump);
    private static readonly Lazy<AudioClip> s_landing = new(EffectClips.Landing);
    private static readonly Lazy<AudioClip> s_grab = new(EffectClips.Grab);
    private static readonly Lazy<AudioClip> s_click = new(EffectClips.UiClick);
    private static readonly Lazy<AudioClip> s_fanfare = new(EffectClips.Fanfare);

    public static IReadOnlyList<string> Names { get; } = [MovementLoop, Jump, Landing, Grab, UiClick, Fanfare];

    /// <summary>
    /// Synthesises every clip on a worker thread, so a host can start it before loading a scene and
    /// the first frame does not pay for it; asking for a clip that is still being made waits for it.
    /// </summary>
    public static Task PrepareInBackground() => Task.Run(() =>
    {
        foreach (string name in Names) Find(name);
    });

    /// <summary>The clip of that name, or null for a name no clip has.</summary>
    public static AudioClip? Find(string? name) => name switch
    {
        MovementLoop => s_movement.Value,
        Jump => s_jump.Value,
        Landing => s_landing.Value,
        Grab => s_grab.Value,
        UiClick => s_click.Value,
        Fanfare => s_fanfare.Value,
        _ => null,
    };
}
