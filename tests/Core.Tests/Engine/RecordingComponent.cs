/*
 * Gives lifecycle tests a component whose callbacks can be observed and reacted to. Each
 * overridden callback goes through Record, which writes the entry and then calls the optional
 * OnMoment hook, so a test can destroy or disable things from inside a chosen callback.
 */
using Tarvo.Core.Engine;
using Tarvo.Core.Physics;

namespace Tarvo.Core.Tests.Engine;

/// <summary>Writes every lifecycle moment it sees into a shared journal as "name:Moment".</summary>
public class RecordingComponent : Component
{
    /// <summary>
    /// Starts as a private list, so callbacks raised inside AddComponent have somewhere to go
    /// before a test assigns a shared one.
    /// </summary>
    public List<string> Journal { get; set; } = [];
    public string Label { get; set; } = "c";
    public Action<RecordingComponent, CallbackKind>? OnMoment { get; set; }

    private void Record(CallbackKind kind)
    {
        // Written before the hook runs, so entries caused by the hook follow their cause, as in
        // c0:Frame, c1:Disabled.
        Journal.Add(Label + ":" + kind);
        OnMoment?.Invoke(this, kind);
    }

    protected override void OnCreated() => Record(CallbackKind.Created);
    protected override void OnEnabled() => Record(CallbackKind.Enabled);
    protected override void OnDisabled() => Record(CallbackKind.Disabled);
    protected override void OnDestroyed() => Record(CallbackKind.Destroyed);
    protected override void OnStart() => Record(CallbackKind.Start);
    protected override void OnFrame() => Record(CallbackKind.Frame);
    protected override void OnFixedStep() => Record(CallbackKind.FixedStep);
    protected override void OnLateStep() => Record(CallbackKind.LateStep);
    protected override void OnTriggerEntered(Collider other) => Record(CallbackKind.TriggerEntered);
    protected override void OnEditorReset() => Record(CallbackKind.EditorReset);
    protected override void OnDrawGizmosSelected() => Record(CallbackKind.DrawGizmosSelected);
}
