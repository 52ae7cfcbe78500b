using Jitter2.Collision;

namespace Tarvo.Core.Physics;

/// <summary>Gathers the leaves a sweep meets into the candidate buffer, for the queries that test them afterwards.</summary>
internal readonly struct CandidateSink(CandidateBuffer candidates, float maxDistance) : ISweptLeafVisitor
{
    public float Visit(IDynamicTreeProxy proxy)
    {
        candidates.Add(proxy);
        return maxDistance;
    }
}
