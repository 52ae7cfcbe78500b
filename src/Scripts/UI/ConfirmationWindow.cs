using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.UI;

namespace Tarvo.UI;

/// <summary>
/// The yes/no popup: one per scene, found through <see cref="ShowWindow"/>. Showing it fills the texts,
/// wires the two buttons to the caller's actions and shows the container; either button hides it again.
/// </summary>
[OnePerObject]
public sealed class ConfirmationWindow : Component
{
    private static ConfirmationWindow? _instance;

    [DesignerField, Tooltip("The root container for the popup elements that need to be shown when posing the questing")]
    private SceneObject? _container;

    [DesignerField, Tooltip("Text components used to show information within the scene")]
    private TextDisplay? _titleDisplay;

    [DesignerField, Tooltip("Text components used to show information within the scene")]
    private TextDisplay? _descriptionDisplay;

    [DesignerField, Tooltip("The buttons that will be used to raise the resulting behaviour")]
    private UiButton? _confirmButton;

    [DesignerField, Tooltip("The buttons that will be used to raise the resulting behaviour")]
    private UiButton? _cancelButton;

    private Action? _hide;

    public ConfirmationWindow()
    {
        _container = null;
        _titleDisplay = _descriptionDisplay = null;
        _confirmButton = _cancelButton = null;
    }

    /// <summary>
    /// The registered window. Several engines can run in one process (tests do), so a window counts
    /// only for the engine it lives in; the lookup searches the engine whose frame is running.
    /// </summary>
    private static ConfirmationWindow? Window
    {
        get
        {
            GameEngine? engine = GameEngine.Current;
            if (IsRegistered(_instance, engine)) return _instance;
            _instance = engine?.FindFirstObjectOfType<ConfirmationWindow>();
            return _instance;
        }
    }

    private static bool IsRegistered(ConfirmationWindow? window, GameEngine? engine) =>
        window is not null && !window.IsDestroyed && engine is not null && ReferenceEquals(window.Engine, engine);

    /// <summary>Fills and shows the popup; confirm and cancel run before it hides. Throws when the scene has no window.</summary>
    public static void ShowWindow(string title, string description, Action? confirm, Action? cancel)
    {
        ConfirmationWindow window = Window ?? throw new InvalidOperationException("No confirmation window");
        window.Show(title, description, confirm, cancel);
    }

    protected override void OnCreated()
    {
        if (IsRegistered(_instance, Engine) && !ReferenceEquals(_instance, this))
        {
            Log.Error("Multiple singletons exist", this);
            Engine.Destroy(Object);
            return;
        }
        _instance = this;
        Hide();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private void Show(string title, string description, Action? confirm, Action? cancel)
    {
        if (EngineObject.IsLive(_titleDisplay)) _titleDisplay!.Text = title;
        if (EngineObject.IsLive(_descriptionDisplay)) _descriptionDisplay!.Text = description;
        Action hide = _hide ??= Hide;
        Action confirmAction = confirm is null ? hide : () => { confirm(); hide(); };
        Action cancelAction = cancel is null ? hide : () => { cancel(); hide(); };
        Rewire(_confirmButton, confirmAction);
        Rewire(_cancelButton, cancelAction);
        if (EngineObject.IsLive(_container)) _container!.SetActive(true);
    }

    // Only code listeners go; what the designer bound to the button stays and runs on every press.
    private static void Rewire(UiButton? button, Action action)
    {
        if (!EngineObject.IsLive(button)) return;
        button!.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    private void Hide()
    {
        if (EngineObject.IsLive(_container)) _container!.SetActive(false);
    }
}
