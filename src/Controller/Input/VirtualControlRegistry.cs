using Tarvo.Core.Designer;
using Tarvo.Core.Engine;

namespace Tarvo.Controller.Input;

/// <summary>
/// Maps input names to the touch controls under it. A later registration under a name replaces the
/// earlier one. It follows its <see cref="InputSource"/>'s announcements: for virtual input it
/// connects itself and shows its object (and so every control under it); otherwise it disconnects
/// and hides the object. It stays subscribed while hidden, which is why it listens from creation
/// to destruction rather than while enabled.
/// </summary>
[OnePerObject]
public sealed class VirtualControlRegistry : Component
{
    private readonly Dictionary<string, VirtualControlBase> _controls = new(StringComparer.Ordinal);
    private InputSource? _source;

    /// <summary>The input source to follow; when empty, the first active one in the loaded scenes at start.</summary>
    [DesignerField, Tooltip("The input source whose input type decides whether the touch controls are shown")]
    public InputSource? Source { get; set; }

    public int Count => _controls.Count;

    /// <summary>Registers a control under a name, replacing any control registered under it before.</summary>
    public void Register(string name, VirtualControlBase control)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(control);
        _controls[name] = control;
    }

    /// <summary>Removes whichever control is registered under the name; false if there was none.</summary>
    public bool Unregister(string name) => name is not null && _controls.Remove(name);

    public bool TryGetControl(string name, out VirtualControlBase control)
    {
        if (name is not null && _controls.TryGetValue(name, out VirtualControlBase? c) && !c.IsDestroyed)
        {
            control = c;
            return true;
        }
        control = null!;
        return false;
    }

    /// <summary>The axis value of the control registered under the name, 0 without one.</summary>
    public float GetAxis(string name) => TryGetControl(name, out VirtualControlBase c) ? c.GetAxis(name) : 0f;

    /// <summary>The control's answer for the query kind, false without a control.</summary>
    public bool GetButton(string name, ButtonQueryKind kind) => TryGetControl(name, out VirtualControlBase c) && c.GetButton(kind);

    /// <summary>Follows the given source from now on (and stops following the previous one).</summary>
    public void Bind(InputSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(_source, source)) return;
        Release();
        _source = source;
        Source = source;
        source.ForcedInputTypeChanged += OnInputTypeChanged;
        Apply(source.EffectiveInputType);
    }

    protected override void OnStart()
    {
        if (_source is not null) return;
        InputSource? source = Source is not null && !Source.IsDestroyed ? Source : Engine.FindFirstObjectOfType<InputSource>();
        if (source is null)
        {
            Log.Warning("[VirtualControlRegistry] No InputSource to follow; the touch controls stay as they are.", this);
            return;
        }
        Bind(source);
    }

    protected override void OnDestroyed() => Release();

    private void OnInputTypeChanged(ForcedInputType type)
    {
        if (_source is not null) Apply(_source.EffectiveInputType);
    }

    private void Apply(ForcedInputType effective)
    {
        if (_source is null || IsDestroyed) return;
        if (effective == ForcedInputType.Virtual)
        {
            _source.VirtualControls = this;
            Object.SetActive(true);
        }
        else
        {
            if (ReferenceEquals(_source.VirtualControls, this)) _source.VirtualControls = null;
            Object.SetActive(false);
        }
    }

    private void Release()
    {
        if (_source is null) return;
        _source.ForcedInputTypeChanged -= OnInputTypeChanged;
        if (ReferenceEquals(_source.VirtualControls, this)) _source.VirtualControls = null;
        _source = null;
    }
}
