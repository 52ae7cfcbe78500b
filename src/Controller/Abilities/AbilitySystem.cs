using Tarvo.Controller.Input;
using Tarvo.Controller.Motor;

namespace Tarvo.Controller.Abilities;

/// <summary>
/// A character's abilities and how they take turns: each update, inactive abilities that may
/// start do (highest priority first), then every active ability updates, then every active one
/// applies its position. An active ability that blocks lower priorities stops them and keeps them
/// from starting. The motor owns one and runs it before it moves.
/// </summary>
internal sealed class AbilitySystem
{
    private readonly AbilityTable _table = new();

    public AbilitySystem()
    {
        Active = new ActiveAbilityList(_table);
    }

    public ActiveAbilityList Active { get; }

    public int Count => _table.Count;

    public CharacterAbility this[int index] => _table[index];

    /// <summary>Takes in an ability; it is initialised at once when the motor has already started.</summary>
    public void Add(CharacterAbility ability, LocomotionMotor motor, bool started)
    {
        if (_table.Contains(ability)) return;
        _table.Add(ability);
        if (started) ability.Initialize(motor);
    }

    public void Remove(CharacterAbility ability)
    {
        if (ability.IsActive) ability.RequestStop(force: true);
        _table.Remove(ability);
    }

    /// <summary>The motor's start: every live ability on the character, sorted, each initialised once.</summary>
    public void Initialize(LocomotionMotor motor, List<CharacterAbility> found)
    {
        foreach (CharacterAbility a in found)
            if (!a.IsDestroyed) _table.Add(a);
        _table.Sort();
        for (int i = 0; i < _table.Count; i++) _table[i].Initialize(motor);
    }

    public void OnPriorityChanged() => _table.Sort();

    public bool IsBlocked(CharacterAbility ability)
    {
        for (int i = 0; i < _table.Count; i++)
        {
            CharacterAbility a = _table[i];
            if (a.IsActive && a.BlockLowerPriority && a.Priority > ability.Priority && !ReferenceEquals(a, ability)) return true;
        }
        return false;
    }

    public void OnStarted(CharacterAbility ability)
    {
        _table.ActiveCount++;
        if (!ability.BlockLowerPriority) return;
        for (int i = 0; i < _table.Count; i++)
        {
            CharacterAbility a = _table[i];
            if (a.IsActive && a.Priority < ability.Priority) a.RequestStop(force: true);
        }
    }

    public void OnStopped() => _table.ActiveCount--;

    /// <summary>The index-th live ability of kind T, in priority order.</summary>
    public T? Find<T>(int index) where T : CharacterAbility
    {
        int seen = 0;
        for (int i = 0; i < _table.Count; i++)
        {
            if (_table[i] is T t && !t.IsDestroyed)
            {
                if (seen == index) return t;
                seen++;
            }
        }
        return null;
    }

    public void SampleInput(InputSource source)
    {
        for (int i = 0; i < _table.Count; i++) _table[i].SampleInput(source);
    }

    /// <summary>One update of the system: may-start checks, then updates, then apply-position.</summary>
    public void Run()
    {
        for (int i = 0; i < _table.Count; i++)
        {
            CharacterAbility a = _table[i];
            if (!a.IsActive && a.StartMode != AbilityStartMode.Manual && a.CanStartAbility()) a.StartNow();
            a.ConsumePress();
        }
        for (int i = 0; i < _table.Count; i++)
        {
            CharacterAbility a = _table[i];
            if (a.IsActive) a.RunUpdate();
        }
        for (int i = 0; i < _table.Count; i++)
        {
            CharacterAbility a = _table[i];
            if (a.IsActive) a.RunApplyPosition();
        }
    }

    /// <summary>What the active abilities switch off in the motor's move.</summary>
    public void Suspensions(out bool gravity, out bool collision, out bool rootMotion)
    {
        gravity = collision = rootMotion = false;
        for (int i = 0; i < _table.Count; i++)
        {
            CharacterAbility a = _table[i];
            if (!a.IsActive) continue;
            gravity |= a.SuspendGravity;
            collision |= a.SuspendCollision;
            rootMotion |= a.SuspendRootMotion;
        }
    }

    /// <summary>Forces every ability to stop; with clearInput, pending presses go too.</summary>
    public void StopAll(bool clearInput)
    {
        for (int i = 0; i < _table.Count; i++)
        {
            CharacterAbility a = _table[i];
            a.RequestStop(force: true);
            if (clearInput) a.ClearInput();
        }
    }
}
