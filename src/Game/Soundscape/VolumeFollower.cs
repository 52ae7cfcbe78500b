using Tarvo.Core.Audio;
using Tarvo.Core.Engine;

namespace Tarvo.Game.Soundscape;

/// <summary>
/// Moves a looping source's volume smoothly toward a target, starting it when it becomes heard and
/// stopping it when it falls silent, so a sound never jumps in or cuts out.
/// </summary>
internal struct VolumeFollower
{
    private float _volume;

    public readonly float Volume => _volume;

    /// <summary>Steps toward the target at <paramref name="perSecond"/> of the full range a second.</summary>
    public void Follow(AudioSource? source, float target, float perSecond, float delta)
    {
        _volume = MoveTowards(_volume, target, perSecond * delta);
        if (!EngineObject.IsLive(source)) return;
        if (_volume > 0.0005f)
        {
            source!.Volume = _volume;
            if (!source.IsPlaying) source.Play();
        }
        else if (source!.IsPlaying) source.Stop();
    }

    public void Reset() => _volume = 0f;

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
