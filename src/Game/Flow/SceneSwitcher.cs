using Tarvo.Core.Content;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;

namespace Tarvo.Game.Flow;

/// <summary>Opens a scene of the build list from a button (Play opens the loading screen, the pause menu the title).</summary>
public sealed class SceneSwitcher : Component
{
    [Tooltip("The build list index of the scene to open"), Min(0), BuildIndex]
    public int BuildIndex;

    private bool _switching;
    private float _timeScaleBefore;

    /// <summary>True from a switch until its load fails; a failed switch can be pressed again.</summary>
    public bool IsSwitching => _switching;

    public void Switch()
    {
        if (_switching) return;
        SceneManager scenes = Engine.Content.Scenes;
        _timeScaleBefore = Engine.Time.TimeScale;
        SceneLoadOperation load;
        try
        {
            int count = scenes.SceneCount;
            if ((uint)BuildIndex >= (uint)count)
            {
                Log.Error($"{Object.Name}: cannot open build index {BuildIndex}: the build list has {count} scene(s)");
                return;
            }
            load = scenes.LoadSceneAsync(BuildIndex);
        }
        catch (ContentException e)
        {
            Log.Error($"{Object.Name}: cannot open build index {BuildIndex}: {e.Message}");
            return;
        }
        _switching = true;
        // Time may be stopped by a menu; the next scene starts with the clock running.
        Engine.Time.TimeScale = 1f;
        load.Completed += Ended;
    }

    // The load logs its own error; here the button is freed and the menu's clock put back.
    private void Ended(SceneLoadOperation load)
    {
        if (load.Scene is not null || IsDestroyed) return;
        _switching = false;
        Engine.Time.TimeScale = _timeScaleBefore;
        if (load.IsCanceled) return;
        Log.Error($"{Object.Name}: the switch to build index {BuildIndex} failed; the current scene stays");
    }
}
