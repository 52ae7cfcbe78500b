using Tarvo.Core.Audio;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Game.Flow;

namespace Tarvo.Game.Soundscape;

/// <summary>
/// The scene's music. On the title a calm loop; on the tower the climb's loop, whose layers come in
/// one by one as the player gets higher, a sting when the run passes the player's best height, and
/// at the finish the climb fades under a closing swell. It plays through the music volume and goes on
/// while the game is paused.
/// </summary>
[OnePerObject]
public sealed class MusicPlayer : Component
{
    [Tooltip("The title's calm loop, or the climb's layers that build with height")]
    public MusicPiece Piece = MusicPiece.Title;

    [Tooltip("The music's own volume, 0 to 1, under the music setting")]
    public float Volume = 0.6f;

    [Tooltip("The height meter whose height builds the climb's layers and whose best sounds the new-best sting")]
    public HeightMeter? Height;

    [Tooltip("The finish panel: when it shows, the climb fades and the finish sting plays")]
    public FinishPanel? Finish;

    [Tooltip("Heights (m) at which the second, third and fourth layers are fully in")]
    public float[] LayerHeights = [30f, 110f, 220f];

    [Tooltip("Metres below its height over which a layer fades in")]
    public float LayerFade = 25f;

    [Tooltip("Passing a best height of at least this (m) sounds the sting; lower bests are passed too often to mark")]
    public float StingAbove = 10f;

    // Fades: a layer takes 2.5 s to come fully in or out, the whole loop 1 s at the start.
    private const float LayerRate = 0.4f, StartRate = 1f;

    private AudioSource?[] _layers = [];
    private VolumeFollower[] _volumes = [];
    private AudioSource? _best, _finish;
    private float _recordAtRunStart;
    private float _lastBest;
    private bool _stung;
    private bool _finishShown;

    /// <summary>The volume each layer is playing at now, for tests.</summary>
    internal float LayerVolume(int layer) => _volumes[layer].Volume;

    internal int LayerCount => _layers.Length;

    internal bool StingPlayed => _stung;

    protected override void OnStart()
    {
        if (Piece == MusicPiece.Title) _layers = [LoopSources.Add(Object, AudioClipLibrary.MusicTitle, AudioBus.Music, loop: true)];
        else
        {
            _layers = new AudioSource?[AudioClipLibrary.ClimbLayers.Count];
            for (int i = 0; i < _layers.Length; i++) _layers[i] = LoopSources.Add(Object, AudioClipLibrary.ClimbLayers[i], AudioBus.Music, loop: true);
            _best = LoopSources.Add(Object, AudioClipLibrary.MusicBest, AudioBus.Music, loop: false);
            _finish = LoopSources.Add(Object, AudioClipLibrary.MusicFinish, AudioBus.Music, loop: false);
        }
        _volumes = new VolumeFollower[_layers.Length];
        BeginRun();
    }

    protected override void OnDisabled()
    {
        for (int i = 0; i < _layers.Length; i++)
        {
            if (EngineObject.IsLive(_layers[i])) _layers[i]!.Stop();
            _volumes[i].Reset();
        }
    }

    protected override void OnFrame()
    {
        // Unscaled: the music goes on under the pause menu.
        float dt = Time.UnscaledDeltaTime;
        float volume = AudioMixer.Clamp(Volume);
        bool live = EngineObject.IsLive(Height);
        float height = live ? Height!.Height : 0f;

        bool finishing = EngineObject.IsLive(Finish) && Finish!.Shown;
        if (finishing && !_finishShown && EngineObject.IsLive(_finish)) _finish!.Play();
        _finishShown = finishing;

        for (int i = 0; i < _layers.Length; i++)
        {
            float target = finishing ? 0f : volume * LayerShare(i, height);
            _volumes[i].Follow(_layers[i], target, i == 0 && !finishing ? StartRate : LayerRate, dt);
        }

        if (!live || Piece != MusicPiece.Climb) return;
        float best = Height!.BestOfRun;
        if (best < _lastBest) BeginRun();
        _lastBest = best;
        if (!_stung && _recordAtRunStart >= StingAbove && best > _recordAtRunStart)
        {
            _stung = true;
            if (EngineObject.IsLive(_best)) _best!.Play();
        }
    }

    /// <summary>How much of layer <paramref name="layer"/> is heard at a height: the first always, the others fading in below their heights.</summary>
    public float LayerShare(int layer, float height)
    {
        if (layer == 0 || Piece != MusicPiece.Climb) return 1f;
        int i = layer - 1;
        if (i >= LayerHeights.Length) return 0f;
        float fade = MathF.Max(0.01f, LayerFade);
        return Math.Clamp((height - (LayerHeights[i] - fade)) / fade, 0f, 1f);
    }

    // A new run: the sting waits for the run to pass the best as it stands now.
    private void BeginRun()
    {
        _stung = false;
        _lastBest = 0f;
        _recordAtRunStart = EngineObject.IsLive(Height) ? GameSaves.Of(Engine).RecordOf(Height!.Tower).BestHeight : 0f;
    }
}
