using Tarvo.Core.Engine;

namespace Tarvo.Core.Tests.Content;

/// <summary>Spawns a copy of another object from its creation hook: a spawn inside the commit of another.</summary>
public sealed class SpawnsOnCreate : Component
{
    public SceneObject? Template;

    public SceneObject? Spawned { get; private set; }

    protected override void OnCreated()
    {
        if (Template is not null) Spawned = Object.Engine.Instantiate(Template);
    }
}
