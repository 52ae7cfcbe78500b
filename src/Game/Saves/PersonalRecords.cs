using System.Text.Json.Serialization;

namespace Tarvo.Game.Saves;

/// <summary>The personal bests per tower, as kept in records.json.</summary>
public sealed class PersonalRecords
{
    [JsonPropertyName("version")] public int Version { get; set; } = 1;

    [JsonPropertyName("towers")] public Dictionary<string, TowerRecord> Towers { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The moves whose tips the player has done, so their tips never show again.</summary>
    [JsonPropertyName("tipsDone")] public List<string> TipsDone { get; set; } = [];

    /// <summary>At most this many tips are kept, each name at most <see cref="MaxTipName"/> characters: a hand edit cannot bloat the file.</summary>
    public const int MaxTips = 64, MaxTipName = 40;

    /// <summary>Keeps a tip as done; true when it was not before.</summary>
    public bool MarkTipDone(string tip)
    {
        if (string.IsNullOrWhiteSpace(tip) || tip.Length > MaxTipName || TipsDone.Count >= MaxTips || TipsDone.Contains(tip)) return false;
        TipsDone.Add(tip);
        return true;
    }

    public TowerRecord For(string tower) => Towers.TryGetValue(tower, out TowerRecord? r) ? r : new TowerRecord();

    /// <summary>Keeps a finished run's time if it is the best so far; true when it is.</summary>
    public bool RecordFinish(string tower, double seconds)
    {
        if (!double.IsFinite(seconds) || seconds <= 0) return false;
        TowerRecord r = For(tower);
        if (r.BestTimeSeconds is { } best && best <= seconds) return false;
        Towers[tower] = r with { BestTimeSeconds = seconds };
        return true;
    }

    /// <summary>Keeps a height if it is the highest so far; true when it is.</summary>
    public bool RecordHeight(string tower, float height)
    {
        if (!float.IsFinite(height)) return false;
        TowerRecord r = For(tower);
        if (height <= r.BestHeight) return false;
        Towers[tower] = r with { BestHeight = height };
        return true;
    }

    /// <summary>
    /// Keeps a run's splits: each segment faster than the best kept becomes the best, and when the run
    /// was a new best time its splits become the ones later runs are compared with. True when anything changed.
    /// </summary>
    public bool RecordSplits(string tower, ReadOnlySpan<double> splits, int segmentCount, bool newBest)
    {
        TowerRecord r = For(tower);
        int count = Math.Min(splits.Length, TowerRecord.MaxSplits);
        double[] segments = r.BestSegments.Length >= segmentCount ? (double[])r.BestSegments.Clone() : Grow(r.BestSegments, Math.Min(segmentCount, TowerRecord.MaxSplits));
        bool changed = false;
        double previous = 0d;
        for (int i = 0; i < count && i < segments.Length; i++)
        {
            double segment = splits[i] - previous;
            previous = splits[i];
            if (!(segment > 0d) || !double.IsFinite(segment)) break;
            if (segments[i] <= 0d || segment < segments[i])
            {
                segments[i] = segment;
                changed = true;
            }
        }
        double[] best = newBest ? splits[..count].ToArray() : r.Splits;
        changed |= newBest;
        if (!changed) return false;
        Towers[tower] = r with { BestSegments = segments, Splits = best, SumOfBestSeconds = SumOf(segments) };
        return true;
    }

    private static double[] Grow(double[] values, int length)
    {
        var grown = new double[Math.Max(length, values.Length)];
        values.CopyTo(grown, 0);
        return grown;
    }

    private static double? SumOf(double[] segments)
    {
        if (segments.Length == 0) return null;
        double sum = 0d;
        foreach (double s in segments)
        {
            if (!(s > 0d)) return null;
            sum += s;
        }
        return sum;
    }

    // Splits must rise and segments be positive; anything else from a hand edit is dropped whole.
    private static double[] CleanSplits(double[]? splits)
    {
        if (splits is null || splits.Length > TowerRecord.MaxSplits) return [];
        double previous = 0d;
        foreach (double s in splits)
        {
            if (!double.IsFinite(s) || s <= previous) return [];
            previous = s;
        }
        return splits;
    }

    private static double[] CleanSegments(double[]? segments)
    {
        if (segments is null || segments.Length > TowerRecord.MaxSplits) return [];
        foreach (double s in segments)
            if (!double.IsFinite(s) || s < 0d) return [];
        return segments;
    }

    /// <summary>Drops entries a hand edit or a damaged file left impossible, so they cannot block a real best.</summary>
    public PersonalRecords Sanitised()
    {
        var clean = new PersonalRecords();
        if (TipsDone is not null)
            foreach (string? tip in TipsDone)
                if (tip is not null) clean.MarkTipDone(tip);
        if (Towers is null) return clean;
        foreach ((string tower, TowerRecord? r) in Towers)
        {
            if (string.IsNullOrWhiteSpace(tower) || r is null) continue;
            double? time = r.BestTimeSeconds is { } t && double.IsFinite(t) && t > 0 ? t : null;
            float height = float.IsFinite(r.BestHeight) && r.BestHeight > 0f ? r.BestHeight : 0f;
            double[] segments = CleanSegments(r.BestSegments);
            clean.Towers[tower] = new TowerRecord
            {
                BestTimeSeconds = time, BestHeight = height, Splits = CleanSplits(r.Splits), BestSegments = segments, SumOfBestSeconds = SumOf(segments),
            };
        }
        return clean;
    }
}
