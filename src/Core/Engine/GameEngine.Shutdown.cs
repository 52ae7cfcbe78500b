namespace Tarvo.Core.Engine;

public sealed partial class GameEngine
{
    /// <summary>True once <see cref="Shutdown"/> has run; the engine is not ticked again.</summary>
    public bool IsShutDown { get; private set; }

    /// <summary>
    /// The end of the engine's life, on every way out of the program: every loaded scene is unloaded
    /// in load order and then the objects kept alive across loads are destroyed, so every component's
    /// disable and destroy hooks run (that is where progress is saved); then the frame hooks and
    /// queued completions are let go. Safe to call twice; the second call does nothing.
    /// </summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        CheckThread();
        using CurrentScope scope = MakeCurrent();
        foreach (Scene scene in _scenes.ToArray())
        {
            try { UnloadScene(scene); }
            catch (Exception e) { Log.Error($"Unloading {scene.Name} at shutdown failed: {e.Message}", null, e); }
        }
        foreach (SceneObject root in PersistentScene.Roots.ToArray())
        {
            try { DestroyImmediate(root); }
            catch (Exception e) { Log.Error($"Destroying {root.Name} at shutdown failed: {e.Message}", null, e); }
        }
        _life.ProcessDestroyQueue();
        IsShutDown = true;
        _frameStartHooks.Clear();
        ActiveSceneChanged = null;
        CallbackFailed = null;
        Log.FlushRepeats();
    }
}
