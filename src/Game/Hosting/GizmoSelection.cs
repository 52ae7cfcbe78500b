using Tarvo.Core.Engine;

namespace Tarvo.Game.Hosting;

/// <summary>The object whose gizmos are shown: one of the objects with a component that draws gizmos, chosen with a key.</summary>
internal sealed class GizmoSelection
{
    private SceneObject? _selected;

    public SceneObject? Current(GameEngine engine)
    {
        if (_selected is { IsDestroyed: false }) return _selected;
        _selected = null;
        Next(engine);
        return _selected;
    }

    /// <summary>Moves to the next object that has gizmos (a key press, so the scene walk may allocate).</summary>
    public void Next(GameEngine engine)
    {
        var candidates = engine.AllObjects().Where(HasGizmos).ToList();
        if (candidates.Count == 0) { _selected = null; return; }
        int i = _selected is null ? -1 : candidates.IndexOf(_selected);
        _selected = candidates[(i + 1) % candidates.Count];
        engine.Log.Info("Gizmos of " + _selected.Name);
    }

    private static bool HasGizmos(SceneObject o)
    {
        foreach (Component c in o.Components)
            if (c.HasGizmos) return true;
        return false;
    }
}
