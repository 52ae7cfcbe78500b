using Tarvo.Core.Designer;
using Tarvo.Core.UI;

namespace Tarvo.Controller.Input;

/// <summary>
/// An on-screen push button: held while a finger is down on it, pressed in the frame the finger went
/// down and released in the frame it was lifted. Registers under one input name.
/// </summary>
[OnePerObject]
public sealed class VirtualButton : VirtualControlBase, IPointerDownHandler, IPointerUpHandler
{
    [DesignerField, Tooltip("The name of the input")]
    private string m_ButtonName = string.Empty;

    private bool m_Held;
    private int m_DownFrame = -1;
    private int m_UpFrame = -1;

    public bool IsHeld => m_Held;

    protected override void OnCreated()
    {
        if (string.IsNullOrEmpty(m_ButtonName))
        {
            Log.Error("Error: The virtual button " + Object.Name + " cannot have an empty input name.", this);
            return;
        }
        base.OnCreated();
        LiveRegistry?.Register(m_ButtonName, this);
    }

    protected override void OnDestroyed()
    {
        if (LiveRegistry is { } registry && registry.TryGetControl(m_ButtonName, out VirtualControlBase c) && ReferenceEquals(c, this))
            registry.Unregister(m_ButtonName);
    }

    protected override void OnDisabled()
    {
        // A hidden button cannot see its finger lift; it must not stay held.
        if (m_Held) m_UpFrame = Time.FrameCount;
        m_Held = false;
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (m_Held) return;
        m_Held = true;
        m_DownFrame = Time.FrameCount;
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!m_Held) return;
        m_Held = false;
        m_UpFrame = Time.FrameCount;
    }

    public override bool GetButton(ButtonQueryKind kind) => kind switch
    {
        ButtonQueryKind.Held => m_Held,
        ButtonQueryKind.PressedThisFrame => m_DownFrame == Time.FrameCount,
        _ => m_UpFrame == Time.FrameCount,
    };
}
