/*
 * Records an ability's lifecycle as text entries, so a test can assert which hooks ran and in what
 * order. The initialize, start, update, apply and stop hooks append Label plus a suffix to
 * Journal; giving several abilities the same list yields one combined sequence. The settable flags
 * steer whether a start or a plain stop is allowed.
 */
using Tarvo.Controller.Abilities;
using Tarvo.Core.Engine;

namespace Tarvo.Controller.Tests.Abilities;

/// <summary>An ability that writes each hook it receives into a shared journal.</summary>
internal class RecordingAbility : CharacterAbility
{
    public List<string> Journal { get; set; } = [];
    public string Label { get; set; } = "?";
    public bool AllowStart { get; set; } = true;
    public bool AllowPlainStop { get; set; } = true;
    public SceneObject? Host { get; private set; }
    public bool MotorWasBoundAtInitialize { get; private set; }

    public override bool CanStartAbility() => base.CanStartAbility() && AllowStart;

    public override bool CanStopAbility() => AllowPlainStop;

    public T? Find<T>(int index) where T : CharacterAbility => FindAbility<T>(index);

    protected override void OnInitialize(SceneObject host)
    {
        base.OnInitialize(host);
        Host = host;
        MotorWasBoundAtInitialize = Motor is not null;
        Journal.Add(Label + ".init");
    }

    /// <summary>False makes the ability refuse its next start at the last moment.</summary>
    public bool AcceptStart { get; set; } = true;

    /// <summary>
    /// The entry is written before the answer, so a refused start still leaves ".start" in the
    /// journal.
    /// </summary>
    protected override bool OnWillStart()
    {
        Journal.Add(Label + ".start");
        return AcceptStart;
    }
    protected override void OnUpdate() => Journal.Add(Label + ".update");
    protected override void OnApplyPosition() => Journal.Add(Label + ".apply");
    protected override void OnStopped(bool force) => Journal.Add(Label + (force ? ".forced" : ".stop"));
}
