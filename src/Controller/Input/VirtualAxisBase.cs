using Tarvo.Core.Designer;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;

namespace Tarvo.Controller.Input;

/// <summary>
/// A touch control that answers two axis names. Creation registers it under both with the
/// registry above it; a press marks it pressed and clears its offset, a lift clears both.
/// </summary>
public abstract class VirtualAxisBase : VirtualControlBase, IPointerDownHandler, IPointerUpHandler
{
    [DesignerField, Tooltip("The input name of the horizontal axis")]
    protected string m_HorizontalInputName = "Horizontal";

    [DesignerField, Tooltip("The input name of the vertical axis")]
    protected string m_VerticalInputName = "Vertical";

    /// <summary>A pointer went down on the control and has not been lifted.</summary>
    protected bool m_Pressed;

    /// <summary>How far the pointer has been dragged since the press, in canvas units (y runs down, as on screen).</summary>
    protected Vec2 m_Offset;

    public string HorizontalInputName => m_HorizontalInputName;
    public string VerticalInputName => m_VerticalInputName;
    public bool IsPressed => m_Pressed;

    protected override void OnCreated()
    {
        base.OnCreated();
        VirtualControlRegistry? registry = LiveRegistry;
        if (registry is null) return;
        if (!string.IsNullOrEmpty(m_HorizontalInputName)) registry.Register(m_HorizontalInputName, this);
        if (!string.IsNullOrEmpty(m_VerticalInputName)) registry.Register(m_VerticalInputName, this);
    }

    protected override void OnDestroyed()
    {
        // Only our own registrations: a control registered later under the same name stays.
        VirtualControlRegistry? registry = LiveRegistry;
        if (registry is null) return;
        RemoveIfOwn(registry, m_HorizontalInputName);
        RemoveIfOwn(registry, m_VerticalInputName);
    }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (m_Pressed) return;
        m_Pressed = true;
        m_Offset = Vec2.Zero;
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        if (!m_Pressed) return;
        m_Pressed = false;
        m_Offset = Vec2.Zero;
    }

    private void RemoveIfOwn(VirtualControlRegistry registry, string name)
    {
        if (!string.IsNullOrEmpty(name) && registry.TryGetControl(name, out VirtualControlBase c) && ReferenceEquals(c, this))
            registry.Unregister(name);
    }
}
