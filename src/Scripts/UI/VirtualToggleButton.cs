using Tarvo.Controller.Input;
using Tarvo.Core.Designer;
using Tarvo.Core.Events;
using Tarvo.Core.UI;

namespace Tarvo.UI;

/// <summary>
/// An on-screen on/off button: each tap flips the state, and the character sees the input as held while
/// it is on. The flip happens on a query in the frame of the lift, so it lands where the input is read.
/// </summary>
[OnePerObject]
public sealed class VirtualToggleButton : VirtualControlBase, IPointerDownHandler, IPointerUpHandler
{
    private bool m_Pressed;
    private int m_Frame;

    // Frame numbers start at 0 before the first frame, so a stamp of 0 alone cannot tell "lifted in
    // frame 0" from "never lifted"; without this a query before any tap would flip the state.
    private bool m_Released;

    [DesignerField, Tooltip("The name of the input")]
    private string m_ButtonName;

    [DesignerField, Tooltip("The toggle state of this button")]
    private bool m_Toggled;

    [DesignerField, Tooltip("Function(s) that should be raised depending on the toggle state")]
    private BoolEvt m_OnStateChanged;

    public VirtualToggleButton()
    {
        m_ButtonName = string.Empty;
        m_OnStateChanged = new BoolEvt();
    }

    protected override void OnCreated()
    {
        if (string.IsNullOrEmpty(m_ButtonName))
        {
            Log.Error("Error: The virtual button " + Object.Name + " cannot have an empty input name.", this);
            return;
        }
        base.OnCreated();
        if (LiveRegistry is { } registry) registry.Register(m_ButtonName, this);
        m_OnStateChanged.Invoke(m_Toggled);
    }

    protected override void OnDestroyed()
    {
        if (LiveRegistry is { } registry && !string.IsNullOrEmpty(m_ButtonName)) registry.Unregister(m_ButtonName);
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!m_Pressed) m_Pressed = true;
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!m_Pressed) return;
        m_Pressed = false;
        m_Frame = Time.FrameCount;
        m_Released = true;
    }

    public override bool GetButton(ButtonQueryKind kind)
    {
        if (m_Released && Time.FrameCount - m_Frame <= 0)
        {
            m_Toggled = !m_Toggled;
            m_OnStateChanged.Invoke(m_Toggled);
        }
        return GetToggleValue(kind);
    }

    private bool GetToggleValue(ButtonQueryKind kind)
    {
        if (kind == ButtonQueryKind.Held) return m_Toggled;
        Log.Error($"Error: The virtual toggle button {Object.Name} can't be processed as {kind}", this);
        return false;
    }

    internal sealed class BoolEvt : CallbackList<bool>;
}
