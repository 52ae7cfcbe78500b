using System.Text.Json.Serialization;

namespace Tarvo.Game.Saves;

/// <summary>The personal bests on one tower: the fastest finished run and the highest point reached.</summary>
public sealed record TowerRecord
{
    /// <summary>Seconds of the fastest finished run; null until a run finishes.</summary>
    [JsonPropertyName("bestTimeSeconds")] public double? BestTimeSeconds { get; init; }

    [JsonPropertyName("bestHeight")] public float BestHeight { get; init; }
}
