namespace Tarvo.Core.Engine;

/// <summary>Base of everything the engine owns and can destroy: scene objects and components.</summary>
public abstract class EngineObject
{
    private static long s_nextInstanceId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
    }

    /// <summary>Unique per process, never reused.</summary>
    public long InstanceId { get; }

    /// <summary>True from the moment it is destroyed, even before the end of the frame removes it.</summary>
    public bool IsDestroyed { get; internal set; }

    public abstract string Name { get; set; }

    /// <summary>The live test: the reference is set and the object has not been destroyed.</summary>
    public static bool IsLive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
