namespace Tarvo.Core.Physics;

/// <summary>
/// While alive, queries skip colliders on one object and its descendants. Disposing it pops that
/// object and anything pushed after it, so nested scopes unwind in any order without leaking.
/// </summary>
public readonly struct IgnoreScope : IDisposable
{
    private readonly PhysicsWorld? _world;
    private readonly int _depth;

    internal IgnoreScope(PhysicsWorld world, int depth)
    {
        _world = world;
        _depth = depth;
    }

    public void Dispose() => _world?.PopIgnore(_depth);
}
