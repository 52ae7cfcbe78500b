using Tarvo.Core.Engine;

namespace Tarvo.Game.Autopilot;

/// <summary>What runs are played in: an engine with its start scene loaded, and that scene's path.</summary>
public interface IPlayedScene
{
    GameEngine Engine { get; }

    /// <summary>The start scene's path in the content folder, as replays name it.</summary>
    string ScenePath { get; }
}
