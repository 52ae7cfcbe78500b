using Tarvo.Controller.Input;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;

namespace Tarvo.UI;

/// <summary>
/// The movement stick that appears where the finger lands: a press in its area moves the container
/// (and the knob in it) under the finger, dragging moves the knob, and the lift puts both back. The
/// output is shaped per axis by a curve, symmetric in both directions, and scaled by a multiplier.
/// Expects a canvas whose world units are screen pixels.
/// </summary>
[OnePerObject]
public sealed class VirtualAreaJoystick : VirtualJoystickBase
{
    private Vec2 m_ContainerStartAnchor;

    [DesignerField, Tooltip("The joystick container that will be moved to match the input location")]
    private UiRect? m_JoystickContainer;

    [DesignerField, Tooltip("The curve that the output for the joystick will follow")]
    private Curve m_OutputCurve;

    [DesignerField, Tooltip("A multiplier value that is applied to the output value of this joystick"), Min(0f)]
    private float m_Multiplier;

    public VirtualAreaJoystick()
    {
        m_OutputCurve = Curve.Linear(0f, 0f, 1f, 1f);
        m_Multiplier = 1f;
    }

    protected override void OnCreated()
    {
        if (m_JoystickContainer is null || m_JoystickContainer.IsDestroyed)
            m_JoystickContainer = CreateRectChild("VirtualAreaJoystick.Container", Transform);
        if (m_Joystick is null || m_Joystick.IsDestroyed)
            m_Joystick = CreateRectChild("VirtualAreaJoystick.Joystick", m_JoystickContainer.Transform);
        base.OnCreated();
    }

    public override void OnPointerDown(PointerEvent e)
    {
        // A second finger neither moves nor restarts the stick.
        if (m_Pressed) return;
        base.OnPointerDown(e);
        if (m_JoystickContainer is null || m_JoystickContainer.IsDestroyed) return;
        m_ContainerStartAnchor = m_JoystickContainer.AnchoredPosition;
        m_JoystickContainer.Transform.Position = new Vec3(e.Position.X, e.Position.Y, 0f);
    }

    public override void OnPointerUp(PointerEvent e)
    {
        if (!m_Pressed) return;
        base.OnPointerUp(e);
        if (m_JoystickContainer is null || m_JoystickContainer.IsDestroyed) return;
        m_JoystickContainer.AnchoredPosition = m_ContainerStartAnchor;
    }

    public override float GetAxis(string name)
    {
        float raw = base.GetAxis(name);
        float shaped = m_OutputCurve.Evaluate(MathF.Abs(raw)) * m_Multiplier;
        return raw >= 0f ? shaped : -shaped;
    }

    private UiRect CreateRectChild(string name, SceneTransform parent)
    {
        SceneObject child = Engine.CreateObject(name, parent);
        child.SetActive(true);
        return child.AddComponent<UiRect>();
    }
}
