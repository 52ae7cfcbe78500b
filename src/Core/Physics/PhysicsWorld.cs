using Jitter2;

namespace Tarvo.Core.Physics;

/// <summary>The engine's physics: one Jitter2 world per engine, stepped in the fixed step.</summary>
public sealed class PhysicsWorld
{
    public PhysicsWorld()
    {
        World = new World();
    }

    public World World { get; }

    /// <summary>Advances the simulation by one fixed step.</summary>
    internal void Step(float dt)
    {
        World.Step(dt, multiThread: false);
    }

    /// <summary>Raises trigger entries found after the step.</summary>
    internal void DispatchTriggerEntries()
    {
    }
}
