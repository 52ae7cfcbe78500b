using Tarvo.Core.Engine;

namespace Tarvo.Controller.Input;

/// <summary>
/// Base of the on-screen touch controls. Creation finds the <see cref="VirtualControlRegistry"/> on
/// the nearest ancestor (this object included, hidden ones too, since the registry hides its object
/// for standard input). Derived controls register their input names with it and answer the
/// registry's axis and button queries.
/// </summary>
public abstract class VirtualControlBase : Component
{
    /// <summary>The registry found at creation; empty when there is none above the control.</summary>
    protected VirtualControlRegistry? m_Registry;

    public VirtualControlRegistry? Registry => m_Registry;

    protected override void OnCreated()
    {
        m_Registry = Object.GetComponentInParent<VirtualControlRegistry>(includeInactive: true);
        if (m_Registry is null)
            Log.Error("Error: The virtual control " + Object.Name + " has no VirtualControlRegistry above it.", this);
    }

    /// <summary>The registry if it is still alive.</summary>
    protected VirtualControlRegistry? LiveRegistry => m_Registry is not null && !m_Registry.IsDestroyed ? m_Registry : null;

    /// <summary>The value of the named axis; controls without axes answer 0.</summary>
    public virtual float GetAxis(string name) => 0f;

    /// <summary>The answer to a button query; controls without a button answer false.</summary>
    public virtual bool GetButton(ButtonQueryKind kind) => false;
}
