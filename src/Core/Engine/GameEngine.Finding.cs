namespace Tarvo.Core.Engine;

// Finding objects across the loaded scenes: walks, so kept out of per-frame code.
public sealed partial class GameEngine
{
    /// <summary>
    /// The first running component of type T on an active object: loaded scenes in load order, then
    /// the persistent scene, each depth first. Walks the scenes, so keep it out of per-frame code.
    /// </summary>
    public T? FindFirstObjectOfType<T>() where T : class
    {
        foreach (Scene s in _scenes)
        {
            T? found = FindIn(s);
            if (found is not null) return found;
        }
        return FindIn(PersistentScene);

        static T? FindIn(Scene s)
        {
            foreach (SceneObject root in s.Roots)
            {
                T? c = FindInObject(root);
                if (c is not null) return c;
            }
            return null;
        }

        // Depth first in child order, as a loop: chains can be very long.
        static T? FindInObject(SceneObject root)
        {
            Stack<SceneObject> pending = t_finding ??= new();
            pending.Clear();
            pending.Push(root);
            while (pending.Count > 0)
            {
                SceneObject o = pending.Pop();
                if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
                for (int i = 0; i < o.ComponentCount; i++)
                {
                    Component c = o.ComponentAt(i);
                    if (c is T t && c.IsRunning && !c.IsDestroyed)
                    {
                        pending.Clear();
                        return t;
                    }
                }
                IReadOnlyList<SceneTransform> children = o.ChildTransforms;
                for (int i = children.Count - 1; i >= 0; i--) pending.Push(children[i].Object);
            }
            return null;
        }
    }

    // The search runs no callbacks, so one work stack per thread serves every search without allocating.
    [ThreadStatic] private static Stack<SceneObject>? t_finding;

    /// <summary>Every live object in every loaded scene and the persistent one, parents before children. Allocates; for tools and tests.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (Scene s in _scenes.Append(PersistentScene))
            foreach (SceneObject root in s.Roots.ToArray())
                foreach (SceneObject o in Walk(root))
                    yield return o;

        static IEnumerable<SceneObject> Walk(SceneObject root)
        {
            var pending = new Stack<SceneObject>();
            pending.Push(root);
            while (pending.Count > 0)
            {
                SceneObject o = pending.Pop();
                if (o.IsDestroyed) continue;
                yield return o;
                SceneTransform[] children = [.. o.ChildTransforms];
                for (int i = children.Length - 1; i >= 0; i--) pending.Push(children[i].Object);
            }
        }
    }
}
