using Tarvo.Core.Diagnostics;

namespace Tarvo.Game.Saves;

/// <summary>The files the game keeps for the player: settings, the personal bests per tower, and the best runs' ghosts beside them.</summary>
public sealed class UserSaves
{
    public UserSaves(Log log, string? settingsPath = null, string? recordsPath = null, Action<string, byte[]>? write = null)
    {
        Settings = new SaveFile<GameSettings>(settingsPath ?? SavePaths.Settings, "settings", () => new GameSettings(), s => s.Sanitised(), log, write);
        Records = new SaveFile<PersonalRecords>(recordsPath ?? SavePaths.Records, "records", () => new PersonalRecords(), r => r.Sanitised(), log, write);
    }

    public SaveFile<GameSettings> Settings { get; }
    public SaveFile<PersonalRecords> Records { get; }

    /// <summary>The best run's ghost for a scene (by the scene file's name), in the records' folder, so saves kept elsewhere keep their ghosts too.</summary>
    public string GhostOf(string scene) => SavePaths.GhostBeside(Records.Path, scene);
}
