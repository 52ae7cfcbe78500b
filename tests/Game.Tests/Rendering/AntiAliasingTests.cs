/*
 * Checks how the anti-aliasing mode follows from the player's choice and the last driver name, how
 * the settings row changes it, and how a damaged or hand-edited value is handled. Each test
 * instance makes its own temporary folder in a field initialiser and deletes it in Dispose, so
 * settings written by one test are not seen by another.
 */
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Game.Flow;
using Tarvo.Game.Rendering;
using Tarvo.Game.Saves;

namespace Tarvo.Game.Tests.Rendering;

/// <summary>The anti-aliasing setting: the default a start picks, its row on the settings page, and the file it is kept in.</summary>
public sealed class AntiAliasingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tarvo-aa-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string SettingsPath => Path.Combine(_folder, "settings.json");

    /// <summary>
    /// With no choice, a missing name or a software driver gives Fast and a hardware one
    /// Multisample. The last two rows pair a choice with a driver that would have given another
    /// mode, so they show that the choice wins.
    /// </summary>
    [Theory]
    [InlineData(null, null, AntiAliasing.Fast)]
    [InlineData(null, "llvmpipe (LLVM 15.0.6, 256 bits)", AntiAliasing.Fast)]
    [InlineData(null, "softpipe", AntiAliasing.Fast)]
    [InlineData(null, "Microsoft Basic Render Driver (Software)", AntiAliasing.Fast)]
    [InlineData(null, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", AntiAliasing.Multisample)]
    [InlineData(AntiAliasing.Multisample, "llvmpipe (LLVM 15.0.6, 256 bits)", AntiAliasing.Multisample)]
    [InlineData(AntiAliasing.Off, "NVIDIA GeForce RTX 3060/PCIe/SSE2", AntiAliasing.Off)]
    public void A_start_uses_the_players_choice_else_what_the_last_seen_driver_affords(AntiAliasing? chosen, string? renderer, AntiAliasing expected)
    {
        Assert.Equal(expected, AntiAliasingChoice.Resolve(chosen, renderer));
    }

    [Fact]
    public void The_settings_row_steps_through_the_three_values_saves_each_and_marks_a_change_for_the_next_start()
    {
        var engine = new GameEngine();
        var saves = GameSaves.Use(engine, new UserSaves(engine.Log, SettingsPath, Path.Combine(_folder, "records.json")));
        saves.ChangeSettings(saves.Settings with { LastRenderer = "llvmpipe (LLVM 15.0.6, 256 bits)" });
        SceneObject o = engine.CreateObject("Row");
        var label = o.AddComponent<Tarvo.Core.UI.TextDisplay>();
        var row = o.AddComponent<SettingRow>();
        row.Setting = SettingKind.AntiAliasing;
        row.Label = label;

        // Unchosen on a software driver it is the edge filter; pressing wraps round Off, Fast, Multisample.
        var seen = new List<AntiAliasing?>();
        for (int press = 0; press < 3; press++)
        {
            row.Step(1, wrap: true);
            // A new UserSaves reads the file again after each press, which proves that the step
            // was saved and not only shown.
            seen.Add(new UserSaves(new Log(), SettingsPath, Path.Combine(_folder, "records.json")).Settings.Load().AntiAliasing);
        }
        // From the default Fast the row goes to Multisample, wraps to Off and returns to Fast,
        // which is now a stored choice.
        Assert.Equal([AntiAliasing.Multisample, AntiAliasing.Off, AntiAliasing.Fast], seen);

        // No window was opened here, so anything but Off differs from what this start draws with.
        Assert.Equal("Anti-aliasing   < Fast >  (next start)", label.Text);
        // Without wrap the row stops at its first value: this step goes from Fast to Off, and the
        // next one must stay there.
        row.Step(-1, wrap: false);
        Assert.Equal("Anti-aliasing   < Off >", label.Text);
        row.Step(-1, wrap: false);
        Assert.Equal(AntiAliasing.Off, saves.Settings.AntiAliasing);
        Assert.Equal("llvmpipe (LLVM 15.0.6, 256 bits)", saves.Settings.LastRenderer);
    }

    [Fact]
    public void The_look_before_the_window_opens_leaves_a_damaged_file_for_the_games_own_load_to_report()
    {
        // The text ends after the colon, so it is not valid JSON. The mode falls back to Fast, and
        // the file must stay in place with no corrupt copy made.
        File.WriteAllText(SettingsPath, "{ \"antiAliasing\": ");
        Assert.Equal(AntiAliasing.Fast, WindowAntiAliasing.Choose(SettingsPath));
        Assert.True(File.Exists(SettingsPath));
        Assert.False(File.Exists(SavePaths.CorruptOf(Path.GetFullPath(SettingsPath))));

        File.WriteAllText(SettingsPath, "{ \"antiAliasing\": \"Multisample\" }");
        Assert.Equal(AntiAliasing.Multisample, WindowAntiAliasing.Choose(SettingsPath));
    }

    [Fact]
    public void A_hand_edited_renderer_name_is_cut_to_size_and_an_unknown_mode_falls_back_to_the_drivers_choice()
    {
        // 7 is none of the modes, so it becomes null, which means no choice, while the 5000
        // characters are cut to the limit.
        var s = new GameSettings { AntiAliasing = (AntiAliasing)7, LastRenderer = new string('x', 5000) }.Sanitised();
        Assert.Null(s.AntiAliasing);
        Assert.Equal(GameSettings.MaxRendererLength, s.LastRenderer!.Length);
    }
}
