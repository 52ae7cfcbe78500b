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

        static T? FindInObject(SceneObject o)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
            for (int i = 0; i < o.ComponentCount; i++)
            {
                Component c = o.ComponentAt(i);
                if (c is T t && c.IsRunning && !c.IsDestroyed) return t;
            }
            foreach (SceneTransform child in o.ChildTransforms)
            {
                T? r = FindInObject(child.Object);
                if (r is not null) return r;
            }
            return null;
        }
    }

    /// <summary>Every live object in every loaded scene and the persistent one, parents before children. Allocates; for tools and tests.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (Scene s in _scenes.Append(PersistentScene))
            foreach (SceneObject root in s.Roots.ToArray())
                foreach (SceneObject o in Walk(root))
                    yield return o;

        static IEnumerable<SceneObject> Walk(SceneObject o)
        {
            if (o.IsDestroyed) yield break;
            yield return o;
            foreach (SceneTransform child in o.ChildTransforms.ToArray())
                foreach (SceneObject d in Walk(child.Object))
                    yield return d;
        }
    }
}
