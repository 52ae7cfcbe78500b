using System.Runtime.CompilerServices;
using Tarvo.Core.Audio;
using Tarvo.Core.Engine;

namespace Tarvo.Game.Flow;

/// <summary>
/// The settings' volume, 0 to 1, applied as the master volume. It scales the master volume the game
/// started with (--master-volume), so the command line and the menu combine instead of fighting.
/// </summary>
public static class GameVolume
{
    private static readonly ConditionalWeakTable<GameEngine, StrongBox<float>> s_startMaster = new();

    public static void Apply(GameEngine engine, float volume)
    {
        float start = s_startMaster.GetValue(engine, e => new StrongBox<float>(e.Audio.GetBusVolume(AudioBus.Master))).Value;
        engine.Audio.SetBusVolume(AudioBus.Master, AudioMixer.Clamp(volume) * start);
    }
}
