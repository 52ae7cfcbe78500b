namespace Tarvo.Core.Audio;

/// <summary>
/// Clips by name, so scene files can name a sound. The game's sounds are synthesised once, on first use, and
/// kept for the rest of the run.
/// </summary>
public static class AudioClipLibrary
{
    public const string MovementLoop = "MovementLoop";
    public const string MovementLoopWood = "MovementLoopWood";
    public const string MovementLoopMetal = "MovementLoopMetal";
    public const string Jump = "Jump";
    public const string Landing = "Landing";
    public const string Grab = "Grab";
    public const string UiClick = "UiClick";
    public const string UiHover = "UiHover";
    public const string UiOpen = "UiOpen";
    public const string UiClose = "UiClose";
    public const string Fanfare = "Fanfare";
    public const string MusicTitle = "MusicTitle";
    public const string MusicClimb1 = "MusicClimb1";
    public const string MusicClimb2 = "MusicClimb2";
    public const string MusicClimb3 = "MusicClimb3";
    public const string MusicClimb4 = "MusicClimb4";
    public const string MusicBest = "MusicBest";
    public const string MusicFinish = "MusicFinish";
    public const string Wind = "Wind";
    public const string Creak = "Creak";

    private static readonly Dictionary<string, Lazy<AudioClip>> s_clips = new(StringComparer.Ordinal)
    {
        [MovementLoop] = new(MovementLoopClip.Create),
        [MovementLoopWood] = new(MovementLoopClip.CreateWood),
        [MovementLoopMetal] = new(MovementLoopClip.CreateMetal),
        [Jump] = new(EffectClips.Jump),
        [Landing] = new(EffectClips.Landing),
        [Grab] = new(EffectClips.Grab),
        [UiClick] = new(EffectClips.UiClick),
        [UiHover] = new(EffectClips.UiHover),
        [UiOpen] = new(EffectClips.UiOpen),
        [UiClose] = new(EffectClips.UiClose),
        [Fanfare] = new(EffectClips.Fanfare),
        [MusicTitle] = new(MusicClips.Title),
        [MusicClimb1] = new(() => MusicClips.ClimbLayer(0)),
        [MusicClimb2] = new(() => MusicClips.ClimbLayer(1)),
        [MusicClimb3] = new(() => MusicClips.ClimbLayer(2)),
        [MusicClimb4] = new(() => MusicClips.ClimbLayer(3)),
        [MusicBest] = new(MusicClips.BestSting),
        [MusicFinish] = new(MusicClips.FinishSting),
        [Wind] = new(AmbienceClips.Wind),
        [Creak] = new(AmbienceClips.Creak),
    };

    public static IReadOnlyList<string> Names { get; } =
    [
        MovementLoop, MovementLoopWood, MovementLoopMetal, Jump, Landing, Grab, UiClick, UiHover, UiOpen, UiClose, Fanfare,
        MusicTitle, MusicClimb1, MusicClimb2, MusicClimb3, MusicClimb4, MusicBest, MusicFinish, Wind, Creak,
    ];

    /// <summary>The climb's music layers by index, lowest first.</summary>
    public static IReadOnlyList<string> ClimbLayers { get; } = [MusicClimb1, MusicClimb2, MusicClimb3, MusicClimb4];

    /// <summary>The steps' loop for a surface.</summary>
    public static string MovementLoopFor(FootstepSurface surface) => surface switch
    {
        FootstepSurface.Wood => MovementLoopWood,
        FootstepSurface.Metal => MovementLoopMetal,
        _ => MovementLoop,
    };

    /// <summary>
    /// Synthesises every clip on worker threads, so a host can start it before loading a scene and
    /// the first frame does not pay for it; asking for a clip that is still being made waits for it.
    /// </summary>
    public static Task PrepareInBackground() => Task.Run(() => Parallel.ForEach(Names, name => Find(name)));

    /// <summary>The clip of that name, or null for a name no clip has.</summary>
    public static AudioClip? Find(string? name) => name is not null && s_clips.TryGetValue(name, out Lazy<AudioClip>? clip) ? clip.Value : null;
}
