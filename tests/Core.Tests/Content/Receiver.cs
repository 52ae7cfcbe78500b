using Tarvo.Core.Designer;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Tests.Content;

/// <summary>Target of designer-bound calls and editor commands; records what reached it.</summary>
[OnePerObject]
public sealed class Receiver : Component
{
    public float Value = 1f;

    // Run-time records only: not designer data, so not stored.
    internal int Pings { get; set; }
    internal bool Flag { get; set; }
    internal string? LastText { get; set; }
    internal EngineObject? LastObject { get; set; }

    public void Ping() => Pings++;
    public void SetValue(float v) => Value = v;
    public void SetFlag(bool v) => Flag = v;
    public void Say(string text) => LastText = text;
    public void Take(SceneObject obj) => LastObject = obj;

    [ContextCommand("Double Value")]
    public void DoubleValue() => Value *= 2f;

    [ContextCommand("Explode")]
    public void Explode() => throw new InvalidOperationException("boom");

    protected override void OnEditorReset() => Value = 7f;
}
