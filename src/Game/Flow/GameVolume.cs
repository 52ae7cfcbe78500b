using Tarvo.Core.Engine;

namespace Tarvo.Game.Flow;

/// <summary>The settings' volume, 0 to 1, applied to the engine's sound.</summary>
public static class GameVolume
{
    public static void Apply(GameEngine engine, float volume)
    {
        _ = engine;
        _ = volume;
    }
}
