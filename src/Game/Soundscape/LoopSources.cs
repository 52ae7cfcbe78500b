using Tarvo.Core.Audio;
using Tarvo.Core.Engine;

namespace Tarvo.Game.Soundscape;

/// <summary>Makes the audio sources a sound component plays through, on its own object, once it starts.</summary>
internal static class LoopSources
{
    public static AudioSource Add(SceneObject owner, string clip, AudioBus bus, bool loop)
    {
        AudioSource source = owner.AddComponent<AudioSource>();
        source.ClipName = clip;
        source.Bus = bus;
        source.Loop = loop;
        source.Volume = loop ? 0f : 1f;
        return source;
    }
}
