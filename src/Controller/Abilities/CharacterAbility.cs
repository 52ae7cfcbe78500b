using Tarvo.Controller.Motor;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;

namespace Tarvo.Controller.Abilities;

/// <summary>
/// Base of the character's abilities. The <see cref="LocomotionMotor"/> on the same object runs
/// them on each character update, before it moves: inactive abilities whose
/// <see cref="StartMode"/> calls for it are asked <see cref="CanStartAbility"/> (highest
/// <see cref="Priority"/> first), then every active ability gets <see cref="OnUpdate"/>, then
/// <see cref="OnApplyPosition"/>. While active, an ability can suspend the motor's gravity,
/// collision and its own input-driven movement ("root motion"), and, with
/// <see cref="BlockLowerPriority"/>, keep lower-priority abilities from starting.
/// </summary>
public abstract class CharacterAbility : Component
{
    private int _priority;
    private bool _isActive;
    private bool _isInitialized;
    private bool _inputHeld;
    private bool _inputPressed;

    /// <summary>The character's motor, bound before <see cref="OnInitialize"/> runs.</summary>
    protected LocomotionMotor Motor { get; private set; } = null!;

    /// <summary>The motor this ability is bound to, if any.</summary>
    public LocomotionMotor? BoundMotor => IsInitialized ? Motor : null;

    [DesignerField, Tooltip("When the ability system asks this ability whether it may start")]
    public AbilityStartMode StartMode { get; set; } = AbilityStartMode.EveryUpdate;

    [DesignerField, Tooltip("The input button the button start modes listen to")]
    public string StartInput { get; set; } = string.Empty;

    [DesignerField, Tooltip("Higher priorities are asked and run first, and can block lower ones")]
    public int Priority
    {
        get => _priority;
        set
        {
            if (_priority == value) return;
            _priority = value;
            // Before setup the motor sorts once it starts.
            if (IsInitialized) Motor.Abilities.OnPriorityChanged();
        }
    }

    [DesignerField, Tooltip("While active, lower-priority abilities cannot start, and starting stops the active ones")]
    public bool BlockLowerPriority { get; set; }

    [DesignerField, Tooltip("While active, the motor applies no gravity")]
    public bool SuspendGravity { get; set; }

    [DesignerField, Tooltip("While active, the motor moves without collision and keeps the grounded flag as it is")]
    public bool SuspendCollision { get; set; }

    [DesignerField, Tooltip("While active, the motor neither moves nor turns the character from its input")]
    public bool SuspendRootMotion { get; set; }

    public bool IsActive => _isActive;

    public bool IsInitialized => _isInitialized;

    /// <summary>Whether the start input was held at the last input sample.</summary>
    protected bool InputHeld => _inputHeld;

    /// <summary>Whether the start input was pressed since the previous character update.</summary>
    protected bool InputPressed => _inputPressed;

    /// <summary>
    /// The base's own may-start check: enabled, bound to a motor, not active, not blocked by a
    /// higher-priority active ability, and the start condition of <see cref="StartMode"/> met.
    /// Overriders call it first.
    /// </summary>
    public virtual bool CanStartAbility()
    {
        if (!IsInitialized || IsActive || !IsActiveAndEnabled || IsDestroyed) return false;
        if (Motor.Abilities.IsBlocked(this)) return false;
        return IsStartInputSatisfied();
    }

    /// <summary>The input condition of <see cref="StartMode"/>: a press for the press mode, the button held for the held mode.</summary>
    protected virtual bool IsStartInputSatisfied() => StartMode switch
    {
        AbilityStartMode.ButtonDown => _inputPressed,
        AbilityStartMode.ButtonHeld => _inputHeld,
        _ => true,
    };

    /// <summary>Whether a plain (not forced) stop request is honoured; forced stops always are.</summary>
    public virtual bool CanStopAbility() => true;

    /// <summary>Starts the ability now if <see cref="CanStartAbility"/> allows it.</summary>
    public bool TryStartAbility()
    {
        return CanStartAbility() && StartNow();
    }

    /// <summary>Ends the ability; a plain request may be refused by <see cref="CanStopAbility"/>.</summary>
    public void RequestStop(bool force = false)
    {
        if (!IsActive) return;
        if (!force && !CanStopAbility()) return;
        _isActive = false;
        Motor.Abilities.OnStopped();
        OnStopped(force);
    }

    /// <summary>Sibling ability by kind: the index-th ability of type T on the same motor.</summary>
    protected T? FindAbility<T>(int index = 0) where T : CharacterAbility => IsInitialized ? Motor.FindAbility<T>(index) : null;

    /// <summary>Base setup once the motor is bound; overriders call base first.</summary>
    protected virtual void OnInitialize(SceneObject host) { }

    /// <summary>
    /// The system has decided to start the ability; runs just before it becomes active. Answering
    /// false cancels this start (the ability stays inactive and is asked again later).
    /// </summary>
    protected virtual bool OnWillStart() => true;

    /// <summary>Once per character update while active.</summary>
    protected virtual void OnUpdate() { }

    /// <summary>Once per character update while active, after every active ability's update and before the motor moves.</summary>
    protected virtual void OnApplyPosition() { }

    /// <summary>The ability stopped, by a request (forced or not) or because it was disabled or reset.</summary>
    protected virtual void OnStopped(bool force) { }

    /// <summary>The editor draws the selected character's gizmos.</summary>
    protected virtual void OnDrawSelectedGizmos() { }

    protected override void OnCreated()
    {
        GetComponent<LocomotionMotor>()?.AddAbility(this);
    }

    protected override void OnDisabled() => RequestStop(force: true);

    protected override void OnDestroyed()
    {
        RequestStop(force: true);
        if (IsInitialized) Motor.Abilities.Remove(this);
    }

    protected sealed override void OnDrawGizmosSelected() => OnDrawSelectedGizmos();

    // The engine sees every ability override its gizmo hook; only those that draw something count.
    protected sealed override bool DrawsGizmos => OverridesBelow(typeof(CharacterAbility), nameof(OnDrawSelectedGizmos));

    internal void Initialize(LocomotionMotor motor)
    {
        if (IsInitialized) return;
        Motor = motor;
        _isInitialized = true;
        OnInitialize(Object);
    }

    internal bool StartNow()
    {
        if (!OnWillStart()) return false;
        _isActive = true;
        Motor.Abilities.OnStarted(this);
        return true;
    }

    internal void RunUpdate() => OnUpdate();

    internal void RunApplyPosition() => OnApplyPosition();

    /// <summary>Reads the start input once per frame: held for the held mode, the press edge and held for the press mode.</summary>
    internal void SampleInput(Tarvo.Controller.Input.InputSource source)
    {
        if (!string.IsNullOrEmpty(StartInput))
        {
            if (StartMode == AbilityStartMode.ButtonDown)
            {
                if (source.GetButtonDown(StartInput)) _inputPressed = true;
                // Whether the press is still held shapes what the ability does with it (a held jump goes higher).
                _inputHeld = source.GetButton(StartInput);
            }
            else if (StartMode == AbilityStartMode.ButtonHeld)
            {
                // One held query per frame: a touch toggle flips on every query in its release frame.
                _inputHeld = source.GetButton(StartInput);
            }
        }
        OnInputSampled();
    }

    /// <summary>Runs once per frame right after the motor has read its movement input and this ability its start input.</summary>
    protected virtual void OnInputSampled() { }

    /// <summary>Feeds the start input directly, for characters driven by code rather than an input source.</summary>
    public void SetInput(bool held, bool pressed)
    {
        _inputHeld = held;
        if (pressed) _inputPressed = true;
    }

    /// <summary>A press is consumed by the update that considered it, so presses are not stored up.</summary>
    internal void ConsumePress() => _inputPressed = false;

    internal void ClearInput()
    {
        _inputHeld = false;
        _inputPressed = false;
    }
}
