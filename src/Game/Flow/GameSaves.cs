using System.Runtime.CompilerServices;
using Tarvo.Core.Engine;
using Tarvo.Game.Saves;

namespace Tarvo.Game.Flow;

/// <summary>
/// The player's settings and personal records for one engine, read once from the user's data
/// folder and written back through <see cref="UserSaves"/> whenever they change.
/// </summary>
public sealed class GameSaves
{
    private static readonly ConditionalWeakTable<GameEngine, GameSaves> s_saves = new();

    private readonly UserSaves _files;
    private GameSettings? _settings;
    private PersonalRecords? _records;

    private GameSaves(UserSaves files) => _files = files;

    /// <summary>The engine's saves; the user's own files unless <see cref="Use"/> named others first.</summary>
    public static GameSaves Of(GameEngine engine) => s_saves.GetValue(engine, e => new GameSaves(new UserSaves(e.Log)));

    /// <summary>Points an engine at these files (tests keep theirs in a folder of their own).</summary>
    public static GameSaves Use(GameEngine engine, UserSaves files)
    {
        s_saves.AddOrUpdate(engine, new GameSaves(files));
        return Of(engine);
    }

    public GameSettings Settings => _settings ??= _files.Settings.Load();

    public PersonalRecords Records => _records ??= _files.Records.Load();

    public void ChangeSettings(GameSettings settings)
    {
        _settings = settings.Sanitised();
        _files.Settings.Save(_settings);
    }

    public TowerRecord RecordOf(string tower) => Records.For(tower);

    /// <summary>Where the best run's ghost of a scene is kept, beside these records.</summary>
    public string GhostOf(string scene) => _files.GhostOf(scene);

    /// <summary>
    /// False while the bot or a replay plays: the records are the player's own, so those runs are
    /// shown against them but never change them.
    /// </summary>
    public bool KeepsRecords { get; set; } = true;

    /// <summary>Keeps a finished run's time if it is the best; true when it is a new best.</summary>
    public bool RecordFinish(string tower, double seconds)
    {
        if (!KeepsRecords) return RecordOf(tower).BestTimeSeconds is not { } kept || seconds < kept;
        bool best = Records.RecordFinish(tower, seconds);
        if (best) _files.Records.Save(Records);
        return best;
    }

    public bool TipDone(string tip) => Records.TipsDone.Contains(tip);

    /// <summary>Keeps a move's tip as done. Tips are the player's own: the bot's and a replay's moves count for nothing.</summary>
    public void MarkTipDone(string tip)
    {
        if (KeepsRecords && Records.MarkTipDone(tip)) _files.Records.Save(Records);
    }

    /// <summary>Keeps a run's splits: its best segments always, its splits as the ones to beat when it was a new best.</summary>
    public void RecordSplits(string tower, ReadOnlySpan<double> splits, int segmentCount, bool newBest)
    {
        if (KeepsRecords && Records.RecordSplits(tower, splits, segmentCount, newBest)) _files.Records.Save(Records);
    }

    /// <summary>Keeps a height if it is the highest reached so far.</summary>
    public void RecordHeight(string tower, float height)
    {
        if (KeepsRecords && Records.RecordHeight(tower, height)) _files.Records.Save(Records);
    }
}
