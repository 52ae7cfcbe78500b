using Tarvo.Core.Engine;

namespace Tarvo.Game.Tests.Support;

/// <summary>A component that counts its disable and destroy hooks, and can act on a given frame.</summary>
public sealed class HookProbe : Component
{
    private int _frames;

    public int Disabled { get; private set; }
    public int Destroyed { get; private set; }

    /// <summary>Runs once, on this frame of the probe's life.</summary>
    public (int Frame, Action Act)? OnFrameNumber { get; set; }

    protected override void OnFrame()
    {
        _frames++;
        if (OnFrameNumber is { } due && due.Frame == _frames) due.Act();
    }

    protected override void OnDisabled() => Disabled++;

    protected override void OnDestroyed() => Destroyed++;
}
