using Tarvo.Core.Designer;
using Tarvo.Core.Engine;

namespace Tarvo.Game.Flow;

/// <summary>Opens a scene of the build list from a button (Play opens the loading screen, the pause menu the title).</summary>
public sealed class SceneSwitcher : Component
{
    [Tooltip("The build list index of the scene to open"), Min(0)]
    public int BuildIndex;

    private bool _switching;

    public void Switch()
    {
        if (_switching) return;
        _switching = true;
        // Time may be stopped by a menu; the next scene starts with the clock running.
        Engine.Time.TimeScale = 1f;
        Engine.Content.Scenes.LoadSceneAsync(BuildIndex);
    }
}
