using Tarvo.Core.Input;

namespace Tarvo.Game.Autopilot;

/// <summary>How the bot's wishes reach the game: a move in stick terms (right, forward; each -1 to 1) and the jump button.</summary>
internal interface IBotControls
{
    void Apply(InputState input, float right, float forward, bool jump);
}
