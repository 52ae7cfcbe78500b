using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;

namespace Tarvo.Game.UI;

/// <summary>
/// The pause menu: Escape, the gamepad's start button or the on-screen pause button open it while
/// no other menu is up. It shows its main page (resume, restart, settings, help, back to title);
/// Escape goes back from settings to the main page and from there resumes. The panel's
/// <see cref="ModalPanel"/> stops game time and frees the cursor while it is shown.
/// </summary>
[OnePerObject]
public sealed class PauseMenu : Component
{
    [Tooltip("The menu's root, shown while paused")]
    public SceneObject? Panel;

    [Tooltip("The page with resume, restart, settings and back to title")]
    public SceneObject? MainPage;

    [Tooltip("The settings page")]
    public SceneObject? SettingsPage;

    [Tooltip("The menu's heading, naming the page shown")]
    public Core.UI.TextDisplay? Heading;

    private int _openedFrame = -1;

    public bool IsOpen => EngineObject.IsLive(Panel) && Panel!.ActiveSelf;

    public bool ShowingSettings => IsOpen && EngineObject.IsLive(SettingsPage) && SettingsPage!.ActiveSelf;

    protected override void OnCreated() => SetShown(false);

    public void Open()
    {
        if (IsOpen) return;
        _openedFrame = Time.FrameCount;
        SetShown(true);
        ShowMain();
    }

    public void Resume() => SetShown(false);

    public void Toggle()
    {
        if (IsOpen) Resume();
        else Open();
    }

    public void ShowSettings() => ShowPage(settings: true);

    public void ShowMain() => ShowPage(settings: false);

    /// <summary>Escape in the menu: from settings back to the main page, from the main page back to play.</summary>
    public void Back()
    {
        if (ShowingSettings) ShowMain();
        else Resume();
    }

    protected override void OnFrame()
    {
        InputState input = Engine.Input;
        ScreenState screen = ScreenState.Of(Engine);
        bool start = input.GetGamepadButtonDown(GamepadButton.Start);
        if (IsOpen)
        {
            if (start && _openedFrame != Time.FrameCount) Resume();
            return;
        }
        bool escape = input.GetKeyDown(Key.Escape) && screen.CancelFrame != Time.FrameCount;
        if ((escape || start) && screen.FocusedMenu is null) Open();
    }

    private void ShowPage(bool settings)
    {
        // Hide first, so the page shown last takes the keyboard.
        if (settings) SetActive(MainPage, false);
        else SetActive(SettingsPage, false);
        SetActive(settings ? SettingsPage : MainPage, true);
        if (EngineObject.IsLive(Heading)) Heading!.Text = settings ? "Settings" : "Paused";
    }

    private void SetShown(bool shown)
    {
        if (!shown)
        {
            SetActive(SettingsPage, false);
            SetActive(MainPage, false);
        }
        SetActive(Panel, shown);
    }

    private static void SetActive(SceneObject? o, bool active)
    {
        if (EngineObject.IsLive(o) && o!.ActiveSelf != active) o.SetActive(active);
    }
}
