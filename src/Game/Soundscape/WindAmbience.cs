using Tarvo.Core.Audio;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;

namespace Tarvo.Game.Soundscape;

/// <summary>
/// The wind round the tower: barely there at the foot, strong and a little higher-pitched at the
/// top, following the player's height smoothly.
/// </summary>
[OnePerObject]
public sealed class WindAmbience : Component
{
    [Tooltip("Whose height the wind follows (the player); this object when empty")]
    public SceneTransform? Target;

    [Tooltip("Height (m) of the foot, where the wind is quietest")]
    public float FootHeight;

    [Tooltip("Height (m) of the top, where the wind is strongest")]
    public float TopHeight = 400f;

    [Tooltip("Volume at the foot, 0 to 1")]
    public float FootVolume = 0.05f;

    [Tooltip("Volume at the top, 0 to 1")]
    public float TopVolume = 0.75f;

    private AudioSource? _wind;
    private VolumeFollower _volume;

    internal float PlayingVolume => _volume.Volume;

    protected override void OnStart() => _wind = LoopSources.Add(Object, AudioClipLibrary.Wind, AudioBus.Effects, loop: true);

    protected override void OnDisabled()
    {
        if (EngineObject.IsLive(_wind)) _wind!.Stop();
        _volume.Reset();
    }

    protected override void OnFrame()
    {
        SceneTransform target = EngineObject.IsLive(Target?.Object) ? Target! : Transform;
        float t = HeightShare(target.Position.Y);
        _volume.Follow(_wind, VolumeAt(t), 0.5f, Time.UnscaledDeltaTime);
        if (EngineObject.IsLive(_wind)) _wind!.Pitch = 0.85f + 0.35f * t;
    }

    /// <summary>0 at the foot to 1 at the top.</summary>
    public float HeightShare(float height)
    {
        float span = TopHeight - FootHeight;
        return span > 0f && float.IsFinite(height) ? Math.Clamp((height - FootHeight) / span, 0f, 1f) : 0f;
    }

    /// <summary>The wind's volume at a share of the height: it grows slowly low down and quickly near the top.</summary>
    public float VolumeAt(float share) => AudioMixer.Clamp(FootVolume + (TopVolume - FootVolume) * share * share * (3f - 2f * share));
}
