using Tarvo.Core.Designer;
using Tarvo.Core.Engine;

namespace Tarvo.Game.Flow;

/// <summary>
/// For an object that outlives scene loads (the services launcher): when its scene is loaded again
/// (back to the title) and a copy from an earlier load is still alive, the new copy removes itself
/// before its other components start, so the services are launched once per run of the game.
/// Put it first on the object.
/// </summary>
[OnePerObject]
public sealed class OnePersistentCopy : Component
{
    [Tooltip("The name the surviving copy is known by")]
    public string Key = string.Empty;

    protected override void OnCreated()
    {
        foreach (SceneObject o in Engine.PersistentScene.RootObjects)
        {
            if (ReferenceEquals(o, Object) || o.IsDestroyed) continue;
            if (o.GetComponent<OnePersistentCopy>() is { } other && other.Key == Key)
            {
                Engine.Destroy(Object);
                return;
            }
        }
    }
}
