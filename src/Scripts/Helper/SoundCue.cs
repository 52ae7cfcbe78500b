using Tarvo.Core.Audio;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;

namespace Tarvo.Helper;

/// <summary>
/// Plays a source when a designer callback asks, such as a finish trigger raising its list. A cue that is
/// still sounding is not cut off by a second call unless the designer allows it.
/// </summary>
[OnePerObject]
public sealed class SoundCue : Component
{
    [DesignerField, Tooltip("The source to play; the one on this object when empty")]
    private AudioSource? _source = null;

    [DesignerField, Tooltip("Whether a call while the sound still plays starts it again from the beginning")]
    private bool _restartWhilePlaying = false;

    public void Play()
    {
        AudioSource? source = Source();
        if (source is null) return;
        if (source.IsPlaying && !_restartWhilePlaying) return;
        source.Play();
    }

    public void Stop() => Source()?.Stop();

    private AudioSource? Source()
    {
        AudioSource? source = EngineObject.IsLive(_source) ? _source : GetComponent<AudioSource>();
        return EngineObject.IsLive(source) ? source : null;
    }
}
