/*
 * Turns the program's arguments into either a game run or a content-editing verb. Build declares
 * the options, adds the rules that span more than one of them, and gives the root an action that
 * copies the parsed values into a GameOptions and hands it to the play callback. The validate,
 * command and reset verbs hang off the same root but never reach play: they register the content
 * assemblies and then call ContentCommands. Bad values are reported by parsers and validators
 * during parsing, so the actions can read what they need without checking it again.
 */
using System.CommandLine;
using Tarvo.Core.Content;

namespace Tarvo.Game.Hosting;

/// <summary>The game's command line: start options for play, and the content editor's verbs.</summary>
public static class CommandLine
{
    /// <summary>
    /// Only builds the tree; nothing runs until the caller parses and invokes the result. The
    /// number play returns becomes the action's result, and the two writers are only passed on to
    /// the verbs.
    /// </summary>
    public static RootCommand Build(Func<GameOptions, int> play, TextWriter stdout, TextWriter stderr)
    {
        var scene = new Option<string?>("--scene") { Description = "Start in this scene: its name (playground) or its build index", HelpName = "NAME|INDEX" };
        var touch = new Option<bool>("--touch") { Description = "Start with the on-screen touch controls forced on" };
        var platform = new Option<string>("--platform") { Description = "The platform the game behaves as", DefaultValueFactory = _ => "desktop" };
        platform.AcceptOnlyFromAmong("android", "ios", "desktop");
        var window = new Option<string?>("--window") { Description = "Window size in pixels (default 1280x720)", HelpName = "WxH" };
        // The value is null when --window is not given, which is accepted here and leaves the
        // default size to the action. Anything else must pass TryParseSize, the same test the
        // action uses later, so the two cannot disagree.
        window.Validators.Add(r =>
        {
            string? text = r.GetValueOrDefault<string?>();
            if (text is not null && !TryParseSize(text, out _, out _)) r.AddError($"--window wants WIDTHxHEIGHT with both from 1 to 16384, not '{text}'.");
        });
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in a full-screen window" };
        // No fallback is given, so a missing --frames reads as 0, the same as an explicit 0. The
        // rules below and the host take 0 to mean that the run has no set length.
        var frames = CheckedOptions.Whole("--frames", "Run N frames of 1/60 s each, then exit", "N", 0, int.MaxValue);
        var screenshot = CheckedOptions.Path("--screenshot", "Save the last frame as a PNG at this path", "PATH");
        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound, with a fixed frame length" };
        var noShadows = new Option<bool>("--no-shadows") { Description = "Start with the main light's shadows switched off" };
        var fpsCap = CheckedOptions.Whole("--fps-cap", "Show at most N frames per second (runs with --frames then step 1/N s per frame; 0 for no cap)", "N", 0, 1000);
        var watch = new Option<bool>("--watch") { Description = "Read a section template again when it is saved while the game runs (a broken one is shown and the old kept)" };
        var noPresentation = new Option<bool>("--no-presentation") { Description = "Run without the character's animation, particles and camera shake (the capsule is drawn); headless runs always do" };

        var masterVolume = VolumeOption("--master-volume", "Volume of all sounds");
        var effectsVolume = VolumeOption("--effects-volume", "Volume of the game's sound effects");
        var uiVolume = VolumeOption("--ui-volume", "Volume of the menus' sounds");
        var script = CheckedOptions.Path("--input-script", "Press keys as a timed list in this file says (lines: SECONDS down|up KEY, SECONDS look DX DY, or SECONDS quit)", "FILE");
        var frameTimes = new Option<bool>("--frame-times") { Description = "With --frames: log the frame time with shadows on and off, side by side, standing then running" };
        var content = CheckedOptions.Path("--content", "The content folder (default: the one next to the game)", "DIR");

        var root = new RootCommand("Tarvo, a third-person climbing game.")
        {
            scene, touch, platform, window, fullscreen, frames, screenshot, headless, noShadows, noPresentation, watch, frameTimes, masterVolume, effectsVolume, uiVolume, script, content, fpsCap,
        };
        // Takes the root before anything is parsed; its Read later turns the parse result into the
        // Run part of the options.
        var runs = new RunCommandLine(root);
        // These rules need two options at once, so they sit on the root and not on either option.
        root.Validators.Add(r =>
        {
            // Leaves before the values of --frames and --screenshot are read when either is
            // refused, so the rules below add no second complaint.
            if (RunCommandLine.Refused(r, frames) || RunCommandLine.Refused(r, screenshot)) return;
            // An explicit --frames 0 fails here just like a missing one: the probe divides the run
            // into halves and needs a length to do so.
            if (r.GetValue(frameTimes) && r.GetValue(frames) == 0)
                r.AddError("--frame-times measures a set number of frames; give --frames N as well.");
            // The option has no default value, so no result means it was not typed and there is
            // nothing to check.
            if (r.GetResult(screenshot) is null) return;
            if (r.GetValue(screenshot) is not null && r.GetValue(frames) == 0)
                r.AddError("--screenshot saves the last of a set number of frames; give --frames N as well.");
        });
        root.SetAction(result =>
        {
            int width = 1280, height = 720;
            string? size = result.GetValue(window);
            // The result can be ignored because the validator has already accepted this text. The
            // null test matters: TryParseSize clears both numbers first, so the 1280 and 720 above
            // survive only when it is not called.
            if (size is not null) TryParseSize(size, out width, out height);
            return play(new GameOptions
            {
                Scene = result.GetValue(scene),
                Touch = result.GetValue(touch),
                Platform = result.GetValue(platform) ?? "desktop",
                Width = width,
                Height = height,
                FullScreen = result.GetValue(fullscreen),
                Frames = result.GetValue(frames),
                ScreenshotPath = result.GetValue(screenshot),
                Headless = result.GetValue(headless),
                NoShadows = result.GetValue(noShadows),
                NoPresentation = result.GetValue(noPresentation),
                Watch = result.GetValue(watch),
                FrameTimes = result.GetValue(frameTimes),
                ContentRoot = result.GetValue(content),
                FpsCap = result.GetValue(fpsCap),
                Run = runs.Read(result),
                MasterVolume = result.GetValue(masterVolume),
                EffectsVolume = result.GetValue(effectsVolume),
                UiVolume = result.GetValue(uiVolume),
                InputScriptPath = result.GetValue(script),
            });
        });

        root.Add(ValidateCommand(stdout, stderr));
        root.Add(EditCommand("command", "Run a component's context command on an object of a scene and save it", "COMMAND",
            "The command's name as the component declares it", ContentCommands.RunCommand, stdout, stderr));
        root.Add(EditCommand("reset", "Reset a component of an object of a scene to its defaults and save it", "COMPONENT",
            "The component's type name, short or full", ContentCommands.Reset, stdout, stderr));
        return root;
    }

    /// <summary>
    /// The last argument serves twice: it is the value when the option is absent, and what the
    /// parser returns after reporting an error. Both ends of the range are accepted, so 0 is a
    /// valid volume.
    /// </summary>
    private static Option<float> VolumeOption(string name, string description) =>
        CheckedOptions.Single(name, description + ", 0 to 1 (default 1)", "V", 0f, 1f, "a volume from 0 to 1", 1f);

    /// <summary>
    /// Splits at x or X and wants exactly two parts of plain digits: "1280x720" gives 1280 and 720,
    /// while "1280", "1x2x3", "-5x10" and "1280 x 720" fail. Use the numbers only when it returns
    /// true: "20000x10" fails on the range but still leaves 20000 in width.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        string[] parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= 16384 && height is >= 1 and <= 16384;
    }

    /// <summary>
    /// One or more files are required, so an empty list is refused by the parser before the action
    /// runs.
    /// </summary>
    private static Command ValidateCommand(TextWriter stdout, TextWriter stderr)
    {
        var files = new Argument<string[]>("FILE") { Arity = ArgumentArity.OneOrMore, Description = "Scene, template, data asset or build list files" };
        var command = new Command("validate", "Check content files and report the first error of each") { files };
        command.SetAction(result =>
        {
            // Content files name classes, which must be registered before the files are checked.
            // Doing it inside the action spares a normal game start the loading of assemblies.
            ContentAssemblies.Register();
            return ContentCommands.Validate(result.GetValue(files) ?? [], stdout, stderr);
        });
        return command;
    }

    /// <summary>
    /// Shared shape of the verbs that change one object: FILE, OBJECT and one last word whose
    /// meaning depends on the verb. The run callback receives them in that order; all three are
    /// strings, so the compiler would not notice a swap.
    /// </summary>
    private static Command EditCommand(string verb, string description, string lastName, string lastDescription,
        Func<string, string, string, TextWriter, TextWriter, int> run, TextWriter stdout, TextWriter stderr)
    {
        var file = new Argument<string>("FILE") { Description = "The scene or template file" };
        var target = new Argument<string>("OBJECT") { Description = "The object's id, or its name when only one object has it" };
        var last = new Argument<string>(lastName) { Description = lastDescription };
        // Arguments are matched by position, so the order in this list is the order the user types
        // them.
        var command = new Command(verb, description) { file, target, last };
        command.SetAction(result =>
        {
            ContentAssemblies.Register();
            // Each argument takes exactly one value, so a missing one is a parse error and the
            // action never sees null.
            return run(result.GetValue(file)!, result.GetValue(target)!, result.GetValue(last)!, stdout, stderr);
        });
        return command;
    }
}
