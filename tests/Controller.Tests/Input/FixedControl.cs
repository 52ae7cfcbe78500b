/*
 * Answers any axis with Value and only the Held query with Held, logging button queries in call
 * order for tests to compare.
 */
using Tarvo.Controller.Input;

namespace Tarvo.Controller.Tests.Input;

/// <summary>A control that answers fixed values and counts the queries it gets.</summary>
internal sealed class FixedControl : VirtualControlBase
{
    public float Value { get; set; }
    public bool Held { get; set; }
    public List<ButtonQueryKind> Queries { get; } = [];
    public string? RegisterAs { get; set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        // RegisterAs is read only here, so it must be set before creation runs.
        if (RegisterAs is not null) LiveRegistry?.Register(RegisterAs, this);
    }

    public override float GetAxis(string name) => Value;

    public override bool GetButton(ButtonQueryKind kind)
    {
        Queries.Add(kind);
        return kind == ButtonQueryKind.Held && Held;
    }
}
