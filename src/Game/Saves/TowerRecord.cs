using System.Text.Json.Serialization;

namespace Tarvo.Game.Saves;

/// <summary>The personal bests on one tower: the fastest finished run and the highest point reached.</summary>
public sealed record TowerRecord
{
    /// <summary>Seconds of the fastest finished run; null until a run finishes.</summary>
    [JsonPropertyName("bestTimeSeconds")] public double? BestTimeSeconds { get; init; }

    [JsonPropertyName("bestHeight")] public float BestHeight { get; init; }

    /// <summary>The run timer's time at each section's floor and at the finish, in the fastest finished run.</summary>
    [JsonPropertyName("splits")] public double[] Splits { get; init; } = [];

    /// <summary>The fastest time ever taken from one split to the next (the first from the start), whatever the run.</summary>
    [JsonPropertyName("bestSegments")] public double[] BestSegments { get; init; } = [];

    /// <summary>What a run made of every best segment would take; null until every segment has a time.</summary>
    [JsonPropertyName("sumOfBestSeconds")] public double? SumOfBestSeconds { get; init; }

    /// <summary>At most this many splits are kept: a hand edit cannot bloat the file.</summary>
    public const int MaxSplits = 64;
}
