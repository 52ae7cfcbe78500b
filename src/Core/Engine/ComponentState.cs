namespace Tarvo.Core.Engine;

/// <summary>Where a component is in its life. Destruction being asked for is <see cref="EngineObject.IsDestroyed"/>; this says which callbacks have run.</summary>
internal enum ComponentState : byte
{
    /// <summary>Attached; creation has not run (its object is inactive, or it is being loaded).</summary>
    New,

    /// <summary>Created and not running; start has never run.</summary>
    Created,

    /// <summary>Enabled on an active object; start runs before its next per-step callback.</summary>
    AwaitingStart,

    /// <summary>Enabled on an active object and started.</summary>
    Running,

    /// <summary>Disabled (or its object deactivated) after it had started; enabling again does not start it again.</summary>
    Stopped,

    /// <summary>The destruction callback has run; nothing more will.</summary>
    Finished,
}
