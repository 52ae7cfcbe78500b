using Tarvo.Core.Diagnostics;

namespace Tarvo.Game.Saves;

/// <summary>The two files the game keeps for the player: settings, and the personal bests per tower.</summary>
public sealed class UserSaves
{
    public UserSaves(Log log, string? settingsPath = null, string? recordsPath = null, Action<string, byte[]>? write = null)
    {
        Settings = new SaveFile<GameSettings>(settingsPath ?? SavePaths.Settings, "settings", () => new GameSettings(), s => s.Sanitised(), log, write);
        Records = new SaveFile<PersonalRecords>(recordsPath ?? SavePaths.Records, "records", () => new PersonalRecords(), r => r.Sanitised(), log, write);
    }

    public SaveFile<GameSettings> Settings { get; }
    public SaveFile<PersonalRecords> Records { get; }
}
