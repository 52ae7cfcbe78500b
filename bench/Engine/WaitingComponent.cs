using System.Collections;
using Tarvo.Core.Engine;

namespace Tarvo.Benchmarks.Engine;

/// <summary>A component with one routine that waits for ever, as a menu's or a loading screen's does.</summary>
public sealed class WaitingComponent : Component
{
    public void Wait() => StartRoutine(Forever());

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }
}
