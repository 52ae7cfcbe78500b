using Tarvo.Core.Input;

namespace Tarvo.Game.Replay;

/// <summary>One recorded frame: its length, whether the run was restarted before it, and the host's input for it.</summary>
public sealed class ReplayFrame
{
    public float Delta;
    public bool Restart;
    public readonly InputSnapshot Input = new();
}
