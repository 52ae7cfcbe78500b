using Tarvo.Core.Engine;

namespace Tarvo.Scripts.Tests.UI;

/// <summary>Stands in for a progress bar: remembers each value it is shown and the game time it came.</summary>
public sealed class ProgressRecorder : Component
{
    public List<(float Value, float Time)> Values { get; } = [];

    public void Record(float value) => Values.Add((value, Engine.Time.FrameTime));
}
