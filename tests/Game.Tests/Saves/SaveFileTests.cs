/*
 * Exercises saving and loading through UserSaves against real files: round trips, backups,
 * interrupted writes, damaged content and values out of range. xUnit builds a new instance of the
 * class for each test case, so each gets its own folder and its own in-memory log, and Dispose
 * removes the folder afterwards. Within a test, each call to Saves() builds a new UserSaves over
 * the same paths and log, so a load after a save has to come from disk, as after a restart. Log
 * assertions therefore count lines across all the instances a test made.
 */
using Tarvo.Core.Content;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Rendering;
using Tarvo.Game.Saves;

namespace Tarvo.Game.Tests.Saves;

/// <summary>Settings and personal records in a real temporary folder, written through the atomic write.</summary>
public sealed class SaveFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tarvo-saves-").FullName;
    private readonly MemoryLogSink _lines = new();
    private readonly Log _log = new();

    public SaveFileTests() => _log.AddSink(_lines);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string SettingsPath => Path.Combine(_folder, "settings.json");
    private string RecordsPath => Path.Combine(_folder, "Saves", "records.json");

    /// <summary>
    /// A null write leaves UserSaves with its default way of writing; a test passes its own
    /// delegate to make a chosen write fail.
    /// </summary>
    private UserSaves Saves(Action<string, byte[]>? write = null) => new(_log, SettingsPath, RecordsPath, write);

    [Fact]
    public void Settings_and_records_survive_a_restart_and_the_previous_good_file_is_kept_beside()
    {
        var first = new GameSettings { LookSensitivity = 1.5f, InvertY = true, Volume = 0.3f, Shadows = false, VSync = false, WindowMode = FullScreenMode.FullScreenWindow };
        Assert.True(Saves().Settings.Save(first));
        // Differs from the first save in Volume alone, 0.9 against 0.3, which is enough to tell
        // the current file from the backup.
        var second = first with { Volume = 0.9f };
        Assert.True(Saves().Settings.Save(second));

        var records = new PersonalRecords();
        Assert.True(records.RecordFinish("tower", 312.5));
        Assert.True(records.RecordHeight("tower", 398.7f));
        // 400 seconds is slower than the stored 312.5, so it is not a record and the best time
        // must stay.
        Assert.False(records.RecordFinish("tower", 400));
        Assert.True(Saves().Records.Save(records));

        UserSaves restarted = Saves();
        Assert.Equal(second, restarted.Settings.Load());
        // Reads the backup as a save file in its own right: the second save must have left the
        // first one's contents there.
        Assert.Equal(first, new SaveFile<GameSettings>(restarted.Settings.BackupPath, "backup", () => new GameSettings(), s => s, _log).Load());
        TowerRecord best = restarted.Records.Load().For("tower");
        Assert.Equal(312.5, best.BestTimeSeconds);
        Assert.Equal(398.7f, best.BestHeight);
        Assert.Empty(_lines.Entries);
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("records")]
    [InlineData("ghost")]
    public async Task A_pipe_or_a_device_in_place_of_a_saved_file_is_refused_at_once(string which)
    {
        // On other systems the test returns here and counts as passed, since it relies on mkfifo.
        if (!OperatingSystem.IsLinux()) return;
        string path = which switch
        {
            "settings" => SettingsPath,
            "records" => RecordsPath,
            _ => Path.Combine(_folder, "tower.ghost"),
        };
        // The records path lies in a Saves subfolder that does not exist yet, and mkfifo creates
        // no parent folders.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var p = System.Diagnostics.Process.Start("mkfifo", path)) p.WaitForExit();

        // Opened the ordinary way, a pipe with no writer holds the read (and the game's start) for good.
        Task<string> read = Task.Run(() => which switch
        {
            "settings" => Saves().Settings.Load().ToString()!,
            "records" => Saves().Records.Load().ToString()!,
            _ => Assert.Throws<Replay.ReplayException>(() => Replay.GhostTrack.Load(path, "scenes/tower.json")).Message,
        });
        // A read that blocks on the pipe ends in a TimeoutException after ten seconds, so the test
        // fails instead of hanging the run.
        string result = await read.WaitAsync(TimeSpan.FromSeconds(10));

        // The two kinds of refusal differ: the ghost loader throws, so its message is the result,
        // while settings and records still return a value and report the pipe in a single log
        // line.
        if (which == "ghost") Assert.Equal($"The ghost {path} is a pipe or a device, not a regular file.", result);
        else Assert.Contains("is a pipe or a device, not a regular file", Assert.Single(_lines.Entries).Message);
    }

    [Fact]
    public void A_write_that_fails_after_the_temporary_file_is_written_leaves_the_old_save_whole()
    {
        var old = new PersonalRecords();
        old.RecordFinish("tower", 250);
        Assert.True(Saves().Records.Save(old));
        byte[] before = File.ReadAllBytes(RecordsPath);

        // The power goes after the new file's bytes are on disk beside the save, before it replaces the save.
        void CutOff(string path, byte[] bytes)
        {
            // Only the write to the records file itself is cut off; a write to another path goes
            // through the real atomic write.
            if (path != Path.GetFullPath(RecordsPath)) { SceneFile.WriteAtomically(path, bytes); return; }
            File.WriteAllBytes(path + ".tmp", bytes);
            throw new IOException("power cut");
        }
        var better = new PersonalRecords();
        better.RecordFinish("tower", 200);
        // The IOException must not escape Save: the caller gets false, and the log gets one error
        // carrying the exception's message.
        Assert.False(Saves(CutOff).Records.Save(better));

        Assert.Equal(before, File.ReadAllBytes(RecordsPath));
        // The old 250 must load, not the 200 that got no further than the temporary file.
        Assert.Equal(250, Saves().Records.Load().For("tower").BestTimeSeconds);
        Assert.Single(_lines.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("power cut", StringComparison.Ordinal));
    }

    /// <summary>
    /// Five kinds of damage: JSON cut short, an empty file, a valid JSON null that holds no
    /// settings, a value of the wrong type, and bytes that are not JSON.
    /// </summary>
    [Theory]
    [InlineData("{ \"volume\": 0.5, ")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{ \"volume\": \"loud\" }")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_settings_file_gives_the_defaults_and_one_log_line(string text)
    {
        File.WriteAllText(SettingsPath, text);

        Assert.Equal(new GameSettings(), Saves().Settings.Load());
        // Loading again must give the defaults without a second warning, as the single entry
        // checked below covers both loads.
        Assert.Equal(new GameSettings(), Saves().Settings.Load());

        LogEntry line = Assert.Single(_lines.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(SettingsPath, line.Message, StringComparison.Ordinal);
        Assert.True(File.Exists(SavePaths.CorruptOf(SettingsPath)), "the damaged file is not kept for a look");
    }

    [Fact]
    public void A_corrupt_records_file_falls_back_to_the_previous_good_copy()
    {
        var records = new PersonalRecords();
        records.RecordFinish("tower", 300);
        Assert.True(Saves().Records.Save(records));
        // The same object is improved and saved again, so the main file holds 280 and the backup
        // 300. With the main file then cut short, the load must give 300: the latest record is
        // lost, but not the whole history.
        records.RecordFinish("tower", 280);
        Assert.True(Saves().Records.Save(records));
        File.WriteAllText(RecordsPath, "{ \"towers\": { \"tower\": ");

        Assert.Equal(300, Saves().Records.Load().For("tower").BestTimeSeconds);
        Assert.Single(_lines.Entries);
    }

    [Fact]
    public void Numbers_out_of_range_in_a_hand_edited_file_are_brought_back_into_range()
    {
        // Each value is readable but unusable: 90 is cut to the maximum sensitivity, and a NaN
        // volume becomes the default.
        File.WriteAllText(SettingsPath, "{ \"lookSensitivity\": 90, \"volume\": \"NaN\", \"windowMode\": \"Windowed\" }");
        Directory.CreateDirectory(Path.GetDirectoryName(RecordsPath)!);
        File.WriteAllText(RecordsPath, "{ \"towers\": { \"tower\": { \"bestTimeSeconds\": -5, \"bestHeight\": \"Infinity\" } } }");

        GameSettings settings = Saves().Settings.Load();
        Assert.Equal(GameSettings.MaxLookSensitivity, settings.LookSensitivity);
        Assert.Equal(new GameSettings().Volume, settings.Volume);
        PersonalRecords records = Saves().Records.Load();
        // A negative time is dropped to null rather than kept as an unbeatable best, so the 500
        // seconds below count as a record.
        Assert.Null(records.For("tower").BestTimeSeconds);
        Assert.True(records.RecordFinish("tower", 500));
        // Values out of range are corrected silently; they are not treated as a corrupt file,
        // which would log a warning.
        Assert.Empty(_lines.Entries);
    }
}
