namespace Tarvo.Game.Replay;

/// <summary>A replay file that cannot be played: damaged, of another format, or from another build. The message says which, on one printable line.</summary>
public sealed class ReplayException(string message) : Exception(Core.Diagnostics.PrintableText.Escape(message));
