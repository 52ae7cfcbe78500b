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
            clean.Towers[tower] = new TowerRecord { BestTimeSeconds = time, BestHeight = height };
        }
        return clean;
    }
}
