using Tarvo.Core.Designer;
using Tarvo.Core.Engine;

namespace Tarvo.Game.UI;

/// <summary>
/// Put on the root of a menu or overlay: while it is shown the cursor is free for pointing and, if
/// asked, game time stands still. Hiding or destroying the panel gives both back.
/// </summary>
[OnePerObject]
public sealed class ModalPanel : Component
{
    [Tooltip("Free the mouse cursor while the panel is shown")]
    public bool FreesCursor = true;

    [Tooltip("Stop game time while the panel is shown")]
    public bool PausesGame = true;

    private bool _entered;
    private bool _freed;
    private bool _paused;

    protected override void OnEnabled()
    {
        if (_entered) return;
        _entered = true;
        _freed = FreesCursor;
        _paused = PausesGame;
        ScreenState.Of(Engine).Enter(_freed, _paused);
    }

    protected override void OnDisabled() => Leave();

    protected override void OnDestroyed() => Leave();

    private void Leave()
    {
        if (!_entered) return;
        _entered = false;
        ScreenState.Of(Engine).Leave(_freed, _paused);
    }
}
