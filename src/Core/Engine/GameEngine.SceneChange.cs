namespace Tarvo.Core.Engine;

public sealed partial class GameEngine
{
    private Scene? _announcedScene;
    private bool _sceneChangePending;
    private bool _ticked;

    /// <summary>
    /// Raised once another scene has become the active one, with that scene: at the start of the
    /// first frame after the change (after input, before any of the scene's components start), when
    /// the scene is built whole. The scene active when the first frame begins is the start, not a change.
    /// </summary>
    public event Action<Scene>? ActiveSceneChanged;

    private void NoteSceneChange()
    {
        if (_ticked) _sceneChangePending = true;
    }

    private void AnnounceSceneChange()
    {
        if (!_ticked)
        {
            _ticked = true;
            _announcedScene = _activeScene;
            return;
        }
        if (!_sceneChangePending) return;
        _sceneChangePending = false;
        // Switched away and back within a frame is no change.
        if (ReferenceEquals(_announcedScene, _activeScene)) return;
        _announcedScene = _activeScene;
        try { ActiveSceneChanged?.Invoke(_activeScene); }
        catch (Exception e) { Log.Error("A scene change listener failed: " + e, null, e); }
    }
}
