namespace Tarvo.Core.Engine;

// Suspended builds: objects made off to the side without callbacks (a scene or template being read),
// then committed in one go or thrown away as if they had never been built.
public sealed partial class GameEngine
{
    /// <summary>Adds a component to a suspended object without callbacks.</summary>
    public Component AddComponentSuspended(SceneObject obj, Type type, bool enabled)
    {
        if (!obj.Suspended) throw new InvalidOperationException($"'{obj.Name}' is not being built.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        return obj.AddComponentSuspended(component, enabled);
    }

    /// <summary>Ends the build of suspended objects: creation, then enabling, of each component in order.</summary>
    public void CommitSuspended(IReadOnlyList<SceneObject> objects)
    {
        CheckThread();
        using CurrentScope scope = MakeCurrent();
        for (int i = 0; i < objects.Count; i++) objects[i].Suspended = false;
        // Parents come before their children, so each object needs only its parent's state: linear, and no recursion down long chains.
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject o = objects[i];
            o.SetActiveInHierarchy(o.ActiveSelf && (o.ParentTransform is not { } parent || parent.Object.ActiveInHierarchy));
        }
        // Callbacks may add or remove components, so each object's list is walked as a copy; one buffer serves the whole commit.
        // Kept for the next commit; a commit that a callback starts inside this one grows a buffer of its own.
        Component[] snapshot = _commitBuffer ?? [];
        _commitBuffer = null;
        try
        {
            for (int i = 0; i < objects.Count; i++)
            {
                SceneObject o = objects[i];
                if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
                int n = o.CopyComponents(ref snapshot);
                for (int k = 0; k < n; k++) _life.Create(snapshot[k]);
            }
            for (int i = 0; i < objects.Count; i++)
            {
                SceneObject o = objects[i];
                if (o.IsDestroyed) continue;
                int n = o.CopyComponents(ref snapshot);
                for (int k = 0; k < n; k++) RefreshComponent(snapshot[k]);
            }
        }
        finally
        {
            Array.Clear(snapshot);
            _commitBuffer = snapshot;
        }
    }

    private Component[]? _commitBuffer;

    /// <summary>Throws away suspended objects without any callback, as if they had never been built.</summary>
    public void DiscardSuspended(IReadOnlyList<SceneObject> objects)
    {
        // Every object of a build is in the list, so each is marked alone (no walk down its subtree),
        // and the root and child lists it hangs in are cleaned in one pass each, not one search per object.
        List<Scene>? scenes = null;
        HashSet<SceneObject>? parents = null;
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            SceneObject o = objects[i];
            o.IsDestroyed = true;
            for (int k = 0; k < o.ComponentCount; k++) o.ComponentAt(k).IsDestroyed = true;
            SceneTransform? parent = o.ParentTransform;
            if (parent is null)
            {
                scenes ??= [];
                if (!scenes.Contains(o.Scene)) scenes.Add(o.Scene);
            }
            else if (!parent.Object.Suspended) (parents ??= []).Add(parent.Object);
        }
        if (scenes is not null)
            foreach (Scene scene in scenes) scene.Roots.RemoveAll(static r => r.Suspended && r.IsDestroyed);
        if (parents is not null)
            foreach (SceneObject p in parents) p.Transform.RemoveDiscardedChildren();
    }
}
