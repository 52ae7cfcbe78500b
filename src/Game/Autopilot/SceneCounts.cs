using Tarvo.Core.Engine;

namespace Tarvo.Game.Autopilot;

/// <summary>The objects and colliders in play when the runs start and when they are over, so the report shows what restarts leave behind.</summary>
internal sealed class SceneCounts(GameEngine engine, RunTally tally)
{
    public void AtStart()
    {
        tally.ObjectsAtStart = engine.AllObjects().Count();
        tally.CollidersAtStart = engine.Physics.ColliderCount;
    }

    public void AtEnd()
    {
        tally.ObjectsAtEnd = engine.AllObjects().Count();
        tally.CollidersAtEnd = engine.Physics.ColliderCount;
    }
}
