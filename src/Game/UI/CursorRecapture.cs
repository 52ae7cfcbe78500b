namespace Tarvo.Game.UI;

/// <summary>
/// When the view takes the mouse back by itself: as a menu that had freed the cursor closes, and as the
/// touch controls are swapped away (Ctrl+Insert), so a player back on the keyboard and mouse can look at
/// once instead of finding a dead mouse. Fed once a frame with what holds the cursor now.
/// </summary>
internal sealed class CursorRecapture(bool menu, bool touchControls)
{
    private bool _menu = menu;
    private bool _touchControls = touchControls;

    /// <summary>True in the frame the last holder lets go and nothing else holds the cursor.</summary>
    public bool Due(bool menu, bool touchControls)
    {
        bool released = _menu && !menu || _touchControls && !touchControls;
        _menu = menu;
        _touchControls = touchControls;
        return released && !menu && !touchControls;
    }
}
