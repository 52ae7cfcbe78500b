using System.Collections;

namespace Tarvo.Core.Engine;

/// <summary>Steps every running routine once per frame, in the order they were started.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = [];
    private readonly GameEngine _engine;

    internal RoutineRunner(GameEngine engine) { _engine = engine; }

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        _routines.Add(routine);
        (owner.OwnRoutines ??= []).Add(routine);
        // Like the engine's other hosts, a routine runs up to its first yield at once.
        StepOne(routine);
        return routine;
    }

    // Only the owner's own routines: destroying a component costs its routines, not every routine there is.
    internal void StopAll(Component owner)
    {
        List<Routine>? own = owner.OwnRoutines;
        if (own is null) return;
        for (int i = 0; i < own.Count; i++) own[i].Stop();
    }

    internal void StepAll()
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++) StepOne(_routines[i]);
        _routines.RemoveAll(s_forget);
    }

    // A finished routine leaves its owner's list as it leaves the runner's; an owner holds few, so this stays cheap.
    private static readonly Predicate<Routine> s_forget = static r =>
    {
        if (!r.IsDone) return false;
        r.Owner.OwnRoutines?.Remove(r);
        return true;
    };

    private void StepOne(Routine r)
    {
        Component owner = r.Owner;
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            r.Stop();
            return;
        }
        try
        {
            r.Step(_engine.Time.FrameTime);
        }
        catch (Exception e)
        {
            r.Stop();
            _engine.Log.Error($"Routine of {owner.GetType().Name} on '{owner.Name}' failed: {e}", owner, e);
        }
    }
}
