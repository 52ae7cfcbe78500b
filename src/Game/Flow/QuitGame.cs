using Tarvo.Core.Engine;
using Tarvo.Game.UI;

namespace Tarvo.Game.Flow;

/// <summary>Ends the game from a button: the program closes at the end of the frame.</summary>
public sealed class QuitGame : Component
{
    public void Quit()
    {
        Log.Info("Quit chosen; closing the game.");
        ScreenState.Of(Engine).RequestQuit();
    }
}
