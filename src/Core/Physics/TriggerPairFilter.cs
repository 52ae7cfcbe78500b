using Jitter2.Collision;

namespace Tarvo.Core.Physics;

/// <summary>Keeps trigger volumes out of the solver: they report entries but never push anything.</summary>
internal sealed class TriggerPairFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        PhysicsWorld.OwnerOf(proxyA) is not { IsTrigger: true } && PhysicsWorld.OwnerOf(proxyB) is not { IsTrigger: true };
}
