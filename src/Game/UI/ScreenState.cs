using System.Runtime.CompilerServices;
using Tarvo.Core.Engine;

namespace Tarvo.Game.UI;

/// <summary>
/// What the open menus ask of the program, per engine: a free cursor, stopped game time, the
/// menu that takes the keyboard and gamepad, and whether the player asked to quit. The host reads it each frame.
/// </summary>
public sealed class ScreenState
{
    private static readonly ConditionalWeakTable<GameEngine, ScreenState> s_states = new();

    private readonly GameEngine _engine;
    private readonly List<MenuNavigator> _navigators = [];
    private int _freeCursor;
    private int _pause;
    private float _scaleBeforePause = 1f;

    private ScreenState(GameEngine engine) => _engine = engine;

    public static ScreenState Of(GameEngine engine) => s_states.GetValue(engine, e => new ScreenState(e));

    /// <summary>True while a panel that needs the pointer is shown: the host lets the cursor go.</summary>
    public bool WantsFreeCursor => _freeCursor > 0;

    /// <summary>True while a panel that stops play is shown.</summary>
    public bool GamePaused => _pause > 0;

    /// <summary>Set by the Quit button once confirmed; the host closes the game at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>The frame in which a menu last used Escape, so the same press does not also open the pause menu.</summary>
    public int CancelFrame { get; internal set; } = -1;

    /// <summary>The menu that reads the arrows, Enter, Escape and the gamepad: the one shown last.</summary>
    public MenuNavigator? FocusedMenu => _navigators.Count > 0 ? _navigators[^1] : null;

    /// <summary>How many menus are open one over another (a question over the pause menu is two).</summary>
    public int MenuDepth => _navigators.Count;

    internal void Enter(bool freeCursor, bool pause)
    {
        if (freeCursor) _freeCursor++;
        if (!pause) return;
        if (_pause++ == 0)
        {
            _scaleBeforePause = _engine.Time.TimeScale;
            _engine.Time.TimeScale = 0f;
        }
    }

    internal void Leave(bool freeCursor, bool pause)
    {
        if (freeCursor && _freeCursor > 0) _freeCursor--;
        if (!pause || _pause == 0) return;
        if (--_pause == 0) _engine.Time.TimeScale = _scaleBeforePause;
    }

    internal void Focus(MenuNavigator menu)
    {
        _navigators.Remove(menu);
        _navigators.Add(menu);
    }

    internal void Unfocus(MenuNavigator menu) => _navigators.Remove(menu);
}
