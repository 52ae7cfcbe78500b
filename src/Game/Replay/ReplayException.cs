namespace Tarvo.Game.Replay;

/// <summary>A replay file that cannot be played: damaged, of another format, or from another build. The message says which.</summary>
public sealed class ReplayException(string message) : Exception(message);
