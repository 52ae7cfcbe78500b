using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;

namespace Tarvo.Controller.Input;

/// <summary>
/// An on-screen stick: dragging moves the knob within <see cref="m_Radius"/> of where it rests, and
/// the axes answer the knob's offset divided by the radius, with a dead zone. Screen y runs down, so
/// the vertical axis answers the offset's y negated: pushing the stick up means forward.
/// </summary>
public abstract class VirtualJoystickBase : VirtualAxisBase, IDragHandler
{
    [DesignerField, Tooltip("The stick graphic that follows the finger")]
    protected UiRect? m_Joystick;

    [DesignerField, Tooltip("How far the stick can travel from its rest position, in pixels"), Min(0f)]
    protected float m_Radius = 60f;

    [DesignerField, Tooltip("Offsets within this many pixels of the rest position count as zero"), Min(0f)]
    protected float m_DeadZone = 4f;

    /// <summary>The knob's anchored position at rest.</summary>
    protected Vec2 m_JoystickStart;

    /// <summary>The placement of the canvas scaler above the control; its local scale turns pixels into canvas units.</summary>
    protected SceneTransform? m_CanvasScalerTransform;

    public Vec2 Offset => m_Offset;

    protected override void OnCreated()
    {
        m_CanvasScalerTransform = Object.GetComponentInParent<CanvasScaler>(includeInactive: true)?.Transform;
        if (m_Joystick is null || m_Joystick.IsDestroyed)
        {
            Log.Error("Error: The virtual joystick " + Object.Name + " has no joystick graphic.", this);
            Enabled = false;
            return;
        }
        m_JoystickStart = m_Joystick.AnchoredPosition;
        base.OnCreated();
    }

    public virtual void OnDrag(PointerEvent e)
    {
        if (!m_Pressed) return;
        Vec2 scale = CanvasScale();
        float r = MathF.Max(0f, m_Radius);
        var offset = new Vec2(m_Offset.X + e.Delta.X / scale.X, m_Offset.Y + e.Delta.Y / scale.Y);
        offset = new Vec2(Math.Clamp(offset.X, -r, r), Math.Clamp(offset.Y, -r, r));
        m_Offset = Vec2.ClampMagnitude(offset, r);
        if (m_Joystick is not null && !m_Joystick.IsDestroyed) m_Joystick.AnchoredPosition = m_JoystickStart + m_Offset;
    }

    public override void OnPointerUp(PointerEvent e)
    {
        if (!m_Pressed) return;
        base.OnPointerUp(e);
        if (m_Joystick is not null && !m_Joystick.IsDestroyed) m_Joystick.AnchoredPosition = m_JoystickStart;
    }

    public override float GetAxis(string name)
    {
        if (!m_Pressed || !(m_Radius > 0f)) return 0f;
        float v = string.Equals(name, m_HorizontalInputName, StringComparison.Ordinal) ? m_Offset.X : -m_Offset.Y;
        if (MathF.Abs(v) <= m_DeadZone) return 0f;
        return Math.Clamp(v / m_Radius, -1f, 1f);
    }

    private Vec2 CanvasScale()
    {
        if (m_CanvasScalerTransform is null || m_CanvasScalerTransform.Object.IsDestroyed) return Vec2.One;
        Vec3 s = m_CanvasScalerTransform.LocalScale;
        return new Vec2(s.X != 0f ? s.X : 1f, s.Y != 0f ? s.Y : 1f);
    }
}
