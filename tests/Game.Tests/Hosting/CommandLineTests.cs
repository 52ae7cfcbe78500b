/*
 * Checks how command-line arguments become GameOptions and what those options do to a started
 * game. The option tests go through Parse, which builds the real command tree but replaces the
 * launch with a callback that only records the options, so no game starts. The remaining tests
 * resolve scene names against the content folder, run the game through GameProcess to read its
 * exit code and output, or start a GameSession directly and inspect the engine it has set up.
 */
using Tarvo.Game.Hosting;
using Tarvo.Game.Scenes;
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Hosting;

public class CommandLineTests
{
    /// <summary>
    /// Options stays null when the launch callback is never reached, which is how a refused command
    /// line is told from an accepted one. Errors is stderr followed by stdout, so help text can be
    /// searched in it too.
    /// </summary>
    private static (int Exit, GameOptions? Options, string Errors) Parse(params string[] args)
    {
        GameOptions? seen = null;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The callback returns 0, so a non-zero exit can only come from the command line being
        // refused.
        var root = CommandLine.Build(o => { seen = o; return 0; }, stdout, stderr);
        // The writers are passed here as well, so that text the parsing library prints itself is
        // captured instead of reaching the console.
        int exit = root.Parse(args).Invoke(new System.CommandLine.InvocationConfiguration { Output = stdout, Error = stderr });
        return (exit, seen, stderr.ToString() + stdout);
    }

    [Fact]
    public void Every_start_option_reaches_the_game()
    {
        var (exit, o, _) = Parse("--scene", "playground", "--touch", "--platform", "android", "--window", "800x600", "--fullscreen", "--frames", "5", "--screenshot", "a.png", "--headless");
        Assert.Equal(0, exit);
        // The whole value is compared, so an option not named above must still be at its default.
        // "800x600" has to arrive split into Width 800 and Height 600.
        Assert.Equal(new GameOptions
        {
            Scene = "playground", Touch = true, Platform = "android", Width = 800, Height = 600, FullScreen = true,
            Frames = 5, ScreenshotPath = "a.png", Headless = true,
        }, o);
    }

    /// <summary>
    /// The window cases cover a missing height, a zero, a negative and an oversized width. The
    /// screenshot path is the same one accepted above next to --frames 5; given alone it is
    /// refused. NaN parses as a float and compares false with both ends of a range, so a plain
    /// "below 0 or above 1" check would let it through.
    /// </summary>
    [Theory]
    [InlineData("--window", "800")]
    [InlineData("--window", "0x600")]
    [InlineData("--window", "-800x600")]
    [InlineData("--window", "99999x600")]
    [InlineData("--platform", "amiga")]
    [InlineData("--frames", "-1")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--master-volume", "1.5")]
    [InlineData("--effects-volume", "-0.1")]
    [InlineData("--ui-volume", "NaN")]
    public void Bad_values_are_refused_before_the_game_starts(string option, string value)
    {
        var (exit, o, errors) = Parse(option, value);
        Assert.NotEqual(0, exit);
        Assert.Null(o);
        Assert.Contains(option, errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Volumes_and_an_input_script_reach_the_game_and_default_to_full_volume_without_a_script()
    {
        var (_, o, _) = Parse("--master-volume", "0.5", "--effects-volume", "0.25", "--ui-volume", "0", "--input-script", "s.txt");
        // These fractions are exact in binary, so the floats can be compared without a tolerance.
        Assert.Equal((0.5f, 0.25f, 0f, "s.txt"), (o!.MasterVolume, o.EffectsVolume, o.UiVolume, o.InputScriptPath));
        var (_, plain, _) = Parse();
        Assert.Equal((1f, 1f, 1f, null), (plain!.MasterVolume, plain.EffectsVolume, plain.UiVolume, plain.InputScriptPath));
    }

    [Fact]
    public void Help_lists_every_option_and_verb()
    {
        var (_, _, text) = Parse("--help");
        foreach (string word in new[] { "--scene", "--touch", "--platform", "--window", "--fullscreen", "--frames", "--screenshot", "--headless", "--master-volume", "--effects-volume", "--ui-volume", "--input-script", "validate", "command", "reset" })
            Assert.Contains(word, text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("playground", "scenes/playground.json")]
    [InlineData("../build", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("no-such-scene", null)]
    [InlineData("99", null)]
    public void Scene_names_resolve_inside_the_content_folder_only(string name, string? expected)
    {
        var catalog = new SceneCatalog(GameProcess.ContentRoot);
        Assert.Equal(expected, catalog.Resolve(name, out string? error));
        // A result and an error exclude each other: a refused name gives null with a reason, a
        // resolved one gives a path and no reason.
        Assert.Equal(expected is null, error is not null);
    }

    [Fact]
    public void The_playground_runs_headless_and_an_unknown_scene_fails_with_a_reason()
    {
        var (exit, output) = GameProcess.Run("--headless", "--scene", "playground", "--frames", "30");
        Assert.True(exit == 0, output);
        Assert.Contains("Ran 30 frames headless", output, StringComparison.Ordinal);

        // No --frames here: the run has to end by itself on the unknown scene name.
        var (bad, why) = GameProcess.Run("--headless", "--scene", "nowhere");
        Assert.Equal(2, bad);
        Assert.Contains("nowhere", why, StringComparison.Ordinal);
    }

    [Fact]
    public void Touch_and_platform_options_set_up_the_game_as_asked()
    {
        var options = new GameOptions { Scene = "playground", Touch = true, Platform = "android", ContentRoot = GameProcess.ContentRoot };
        // The callback puts in a NullDisplay, so no window is needed. It takes its platform from
        // options.DevicePlatform, so the check below also covers turning the text "android" into
        // the enum value.
        GameSession? session = GameSession.Start(options, TextWriter.Null, e => e.Display = new Tarvo.Core.Rendering.NullDisplay { Platform = options.DevicePlatform });
        Assert.NotNull(session);
        Assert.Equal(Tarvo.Core.Rendering.DevicePlatform.Android, session.Engine.Display.Platform);
        var source = session.Engine.FindFirstObjectOfType<Tarvo.Controller.Input.InputSource>();
        Assert.NotNull(source);
        Assert.True(source.UsesVirtualInput);
    }

    [Fact]
    public void The_project_render_settings_are_installed_and_no_shadows_switches_off_only_a_copy()
    {
        GameSession? plain = GameSession.Start(new GameOptions { Scene = "render-test", ContentRoot = GameProcess.ContentRoot }, TextWriter.Null);
        Assert.NotNull(plain);
        Tarvo.Core.Rendering.RenderPipelineSettings installed = plain.Engine.Rendering.RenderPipeline;
        Assert.Equal(GameSession.RenderSettingsAsset, installed.AssetPath);
        Assert.True(plain.Engine.Rendering.MainLightShadowsEnabled);

        GameSession? dark = GameSession.Start(new GameOptions { Scene = "render-test", NoShadows = true, ContentRoot = GameProcess.ContentRoot }, TextWriter.Null);
        Assert.NotNull(dark);
        Assert.False(dark.Engine.Rendering.MainLightShadowsEnabled);
        Assert.Null(dark.Engine.Rendering.RenderPipeline.AssetPath);
        // Loading the asset by its path still gives settings that support shadows, although this
        // session draws without them. Together with the null AssetPath above, this shows that
        // NoShadows changed a copy and not the loaded asset.
        Assert.True(dark.Engine.Content.Assets.Load<Tarvo.Core.Rendering.RenderPipelineSettings>(GameSession.RenderSettingsAsset).MainLightShadowsSupported);
    }
}
