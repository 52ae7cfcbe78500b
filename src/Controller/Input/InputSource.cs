using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;

namespace Tarvo.Controller.Input;

/// <summary>
/// Where the character's input comes from: the input manager's named axes and buttons, or the
/// touch controls behind a <see cref="VirtualControlRegistry"/>. Changing <see cref="ForcedInputType"/>
/// announces itself so the registry can connect and show or hide the touch controls.
/// Queries never allocate.
/// </summary>
[OnePerObject]
public sealed class InputSource : Component
{
    private ForcedInputType _forcedInputType;

    /// <summary>Used when nothing is forced: virtual input for touch devices, standard otherwise.</summary>
    [DesignerField, Tooltip("Read the touch controls when no input type is forced")]
    public bool VirtualByDefault { get; set; }

    /// <summary>Raised after <see cref="ForcedInputType"/> changes, with the new value.</summary>
    public event Action<ForcedInputType>? ForcedInputTypeChanged;

    [DesignerField, Tooltip("Forces the input to come from the standard devices or the touch controls")]
    public ForcedInputType ForcedInputType
    {
        get => _forcedInputType;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown input type.");
            if (_forcedInputType == value) return;
            _forcedInputType = value;
            ForcedInputTypeChanged?.Invoke(value);
        }
    }

    /// <summary>The input type actually read: the forced one, or the default when none is forced.</summary>
    public ForcedInputType EffectiveInputType =>
        _forcedInputType != ForcedInputType.None ? _forcedInputType : VirtualByDefault ? ForcedInputType.Virtual : ForcedInputType.Standard;

    public bool UsesVirtualInput => EffectiveInputType == ForcedInputType.Virtual;

    /// <summary>The registry that answers virtual queries; it connects itself on the announcement.</summary>
    public VirtualControlRegistry? VirtualControls { get; internal set; }

    public float GetAxis(string name)
    {
        if (UsesVirtualInput) return LiveRegistry()?.GetAxis(name) ?? 0f;
        InputAxes axes = Engine.Input.Axes;
        return axes.IsDefined(name) ? axes.GetAxis(name) : 0f;
    }

    public float GetAxisRaw(string name)
    {
        if (UsesVirtualInput) return LiveRegistry()?.GetAxis(name) ?? 0f;
        InputAxes axes = Engine.Input.Axes;
        return axes.IsDefined(name) ? axes.GetAxisRaw(name) : 0f;
    }

    public bool GetButton(string name) => Query(name, ButtonQueryKind.Held);

    public bool GetButtonDown(string name) => Query(name, ButtonQueryKind.PressedThisFrame);

    public bool GetButtonUp(string name) => Query(name, ButtonQueryKind.ReleasedThisFrame);

    private bool Query(string name, ButtonQueryKind kind)
    {
        if (UsesVirtualInput) return LiveRegistry()?.GetButton(name, kind) ?? false;
        InputAxes axes = Engine.Input.Axes;
        if (!axes.IsDefined(name)) return false;
        return kind switch
        {
            ButtonQueryKind.Held => axes.GetButton(name),
            ButtonQueryKind.PressedThisFrame => axes.GetButtonDown(name),
            _ => axes.GetButtonUp(name),
        };
    }

    private VirtualControlRegistry? LiveRegistry()
    {
        VirtualControlRegistry? r = VirtualControls;
        return r is not null && !r.IsDestroyed ? r : null;
    }
}
