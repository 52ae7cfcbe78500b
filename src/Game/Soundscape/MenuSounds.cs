using Tarvo.Core.Audio;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.UI;
using Tarvo.Game.UI;

namespace Tarvo.Game.Soundscape;

/// <summary>
/// The menus' soft sounds: a tick when the highlight moves to another item (by mouse, keys or
/// gamepad), two rising notes when a menu opens over the game or another menu, and the same notes
/// falling when it closes. One per scene; it follows the menus through the screen state, so menus
/// need nothing of their own.
/// </summary>
[OnePerObject]
public sealed class MenuSounds : Component
{
    [Tooltip("Volume of the highlight tick, 0 to 1")]
    public float HoverVolume = 0.6f;

    [Tooltip("Volume of the open and close notes, 0 to 1")]
    public float OpenCloseVolume = 0.7f;

    private AudioSource? _hover, _open, _close;
    private int _depth;
    private MenuNavigator? _menu;
    private UiButton? _highlighted;

    internal int Hovers { get; private set; }
    internal int Opens { get; private set; }
    internal int Closes { get; private set; }

    protected override void OnStart()
    {
        _hover = LoopSources.Add(Object, AudioClipLibrary.UiHover, AudioBus.Ui, loop: false);
        _open = LoopSources.Add(Object, AudioClipLibrary.UiOpen, AudioBus.Ui, loop: false);
        _close = LoopSources.Add(Object, AudioClipLibrary.UiClose, AudioBus.Ui, loop: false);
        // What is open as the scene starts is where the scene begins, not a menu the player opened.
        Capture();
    }

    protected override void OnLateStep()
    {
        ScreenState screen = ScreenState.Of(Engine);
        int depth = screen.MenuDepth;
        MenuNavigator? menu = screen.FocusedMenu;
        if (depth > _depth)
        {
            Play(_open, OpenCloseVolume);
            Opens++;
        }
        else if (depth < _depth)
        {
            Play(_close, OpenCloseVolume);
            Closes++;
        }
        else if (ReferenceEquals(menu, _menu) && menu is not null && !ReferenceEquals(menu.Highlighted, _highlighted))
        {
            Play(_hover, HoverVolume);
            Hovers++;
        }
        Capture();
    }

    private void Capture()
    {
        ScreenState screen = ScreenState.Of(Engine);
        _depth = screen.MenuDepth;
        _menu = screen.FocusedMenu;
        _highlighted = _menu?.Highlighted;
    }

    private static void Play(AudioSource? source, float volume)
    {
        if (EngineObject.IsLive(source)) source!.PlayScaled(AudioMixer.Clamp(volume));
    }
}
