namespace Tarvo.Core.Events;

/// <summary>
/// Shared part of the callback lists: designer-bound entries, which stay for the life of the
/// list, and listeners added by code, which "remove all listeners" takes away.
/// </summary>
public abstract class CallbackListBase
{
    private readonly List<PersistentCallback> _persistent = [];

    public IList<PersistentCallback> Persistent => _persistent;

    public int PersistentCount => _persistent.Count;

    /// <summary>The type of the list's argument, or null for a list without one.</summary>
    public abstract Type? ArgumentType { get; }

    public abstract int ListenerCount { get; }

    /// <summary>Removes every listener code added; designer-bound entries stay.</summary>
    public abstract void RemoveAllListeners();

    protected static bool IsTargetLive(PersistentCallback p) =>
        p.Target is null || Engine.EngineObject.IsLive(p.Target);
}
