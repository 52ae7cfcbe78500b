using Tarvo.Core.Diagnostics;

namespace Tarvo.Game.Saves;

/// <summary>Where the settings and the personal records live in the user's data folder.</summary>
public static class SavePaths
{
    public static string Settings => Path.Combine(UserDataPaths.Root, "settings.json");

    public static string Records => Path.Combine(UserDataPaths.Root, "Saves", "records.json");

    /// <summary>The personal best's ghost for a scene (by the scene file's name).</summary>
    public static string GhostOf(string scene) => GhostBeside(Records, scene);

    /// <summary>The ghost for a scene kept with the records file at <paramref name="records"/>.</summary>
    public static string GhostBeside(string records, string scene) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(records))!, "Ghosts", Path.GetFileNameWithoutExtension(scene) + ".ghost");

    /// <summary>The last file that loaded cleanly, kept beside the live one.</summary>
    public static string BackupOf(string path) => path + ".bak";

    /// <summary>Where an unreadable file is moved, so it is reported once and can still be looked at.</summary>
    public static string CorruptOf(string path) => path + ".corrupt";
}
