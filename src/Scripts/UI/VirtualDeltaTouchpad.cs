using Tarvo.Controller.Input;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;

namespace Tarvo.UI;

/// <summary>
/// A drag pad that reports finger movement the way a mouse reports its own: each axis read answers how
/// far the finger moved since that axis was last read, then forgets it. Values are canvas units per read.
/// Screen y runs down here, so the vertical value is negated: dragging up answers positive, as the mouse's
/// "Mouse Y" does.
/// </summary>
[OnePerObject]
public sealed class VirtualDeltaTouchpad : VirtualAxisBase, IDragHandler
{
    private UiRect? m_PadRect;
    private SceneTransform? m_CanvasScalarTransform;
    private Vec2 m_Delta;

    [DesignerField, Tooltip("The multiplier to apply to the touch delta position.")]
    private float m_DeltaPositionMultiplier;

    [DesignerField, Tooltip("Answer the input manager's axes of the same names instead of the drag")]
    private bool m_UseAxisInput;

    public VirtualDeltaTouchpad()
    {
        m_DeltaPositionMultiplier = 1f;
        m_UseAxisInput = false;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        m_PadRect = GetComponent<UiRect>();
        m_CanvasScalarTransform = GetComponentInParent<CanvasScaler>(includeInactive: true)?.Transform;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        if (m_Pressed) return;
        m_Delta = Vec2.Zero;
        base.OnPointerDown(e);
    }

    public void OnDrag(PointerEvent e)
    {
        if (m_UseAxisInput) return;
        // A finger that slides off the pad stops counting until it comes back.
        if (m_PadRect is null || m_PadRect.IsDestroyed || !m_PadRect.Contains(e.Position)) return;
        Vec2 scale = CanvasScale();
        m_Delta = new Vec2(
            m_Delta.X + e.Delta.X * m_DeltaPositionMultiplier / scale.X,
            m_Delta.Y - m_DeltaPositionMultiplier * e.Delta.Y / scale.Y);
    }

    public override float GetAxis(string name)
    {
        if (!m_Pressed) return 0f;
        bool horizontal = string.Equals(name, m_HorizontalInputName, StringComparison.Ordinal);
        if (m_UseAxisInput && (horizontal || string.Equals(name, m_VerticalInputName, StringComparison.Ordinal)))
        {
            var axes = Engine.Input.Axes;
            return axes.IsDefined(name) ? axes.GetAxis(name) : 0f;
        }
        float value;
        if (horizontal)
        {
            value = m_Delta.X;
            m_Delta = new Vec2(0f, m_Delta.Y);
        }
        else
        {
            value = m_Delta.Y;
            m_Delta = new Vec2(m_Delta.X, 0f);
        }
        return value;
    }

    private Vec2 CanvasScale()
    {
        if (m_CanvasScalarTransform is null || m_CanvasScalarTransform.Object.IsDestroyed) return Vec2.One;
        Vec3 s = m_CanvasScalarTransform.LocalScale;
        return new Vec2(s.X, s.Y);
    }
}
