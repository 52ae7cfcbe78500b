/*
 * Writes a tower's best time and height to a text display once, on start, reading them through
 * GameSaves; a record that changes afterwards is not picked up here.
 */
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.UI;
using Tarvo.Game.Saves;

namespace Tarvo.Game.Flow;

/// <summary>Shows the personal records of a tower (on the title screen).</summary>
[OnePerObject]
public sealed class RecordsLabel : Component
{
    public TextDisplay? Display;

    [Tooltip("The tower's name in the personal records")]
    public string Tower = "tower";

    protected override void OnStart()
    {
        if (!EngineObject.IsLive(Display)) return;
        TowerRecord r = GameSaves.Of(Engine).RecordOf(Tower);
        string time = r.BestTimeSeconds is { } t ? "Best time " + RunTimes.Format(t) : "No finished climb yet";
        // The cast drops the fraction, so 12.9 shows as 12 m.
        string height = r.BestHeight > 0f ? $"   Highest {(int)r.BestHeight} m" : string.Empty;
        Display!.Text = time + height;
    }
}
