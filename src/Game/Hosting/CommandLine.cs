using System.CommandLine;

namespace Tarvo.Game.Hosting;

/// <summary>The game's command line: start options for play, and the content editor's verbs.</summary>
public static class CommandLine
{
    public static RootCommand Build(Func<GameOptions, int> play, TextWriter stdout, TextWriter stderr)
    {
        var scene = new Option<string?>("--scene") { Description = "Start in this scene: its name (playground) or its build index", HelpName = "NAME|INDEX" };
        var touch = new Option<bool>("--touch") { Description = "Start with the on-screen touch controls forced on" };
        var platform = new Option<string>("--platform") { Description = "The platform the game behaves as", DefaultValueFactory = _ => "desktop" };
        platform.AcceptOnlyFromAmong("android", "ios", "desktop");
        var window = new Option<string?>("--window") { Description = "Window size in pixels (default 1280x720)", HelpName = "WxH" };
        window.Validators.Add(r =>
        {
            string? text = r.GetValueOrDefault<string?>();
            if (text is not null && !TryParseSize(text, out _, out _)) r.AddError($"--window wants WIDTHxHEIGHT with both from 1 to 16384, not '{text}'.");
        });
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in a full-screen window" };
        var frames = new Option<int>("--frames") { Description = "Run N frames of 1/60 s each, then exit", HelpName = "N" };
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 0) r.AddError("--frames must be 0 or more.");
        });
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG at this path", HelpName = "PATH" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound, with a fixed frame length" };
        var noShadows = new Option<bool>("--no-shadows") { Description = "Start with the main light's shadows switched off" };
        var frameTimes = new Option<bool>("--frame-times") { Description = "With --frames: log the frame time with shadows on and off, side by side, standing then running" };
        var content = new Option<string?>("--content") { Description = "The content folder (default: the one next to the game)", HelpName = "DIR" };

        var root = new RootCommand("Tarvo, a third-person climbing game.")
        {
            scene, touch, platform, window, fullscreen, frames, screenshot, headless, noShadows, frameTimes, content,
        };
        root.Validators.Add(r =>
        {
            if (r.GetValue(frameTimes) && r.GetValue(frames) == 0)
                r.AddError("--frame-times measures a set number of frames; give --frames N as well.");
            if (r.GetValue(screenshot) is not null && r.GetValue(frames) == 0)
                r.AddError("--screenshot saves the last of a set number of frames; give --frames N as well.");
        });
        root.SetAction(result =>
        {
            int width = 1280, height = 720;
            string? size = result.GetValue(window);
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
                FrameTimes = result.GetValue(frameTimes),
                ContentRoot = result.GetValue(content),
            });
        });

        root.Add(ContentVerb("validate", "Check content files and report the first error of each", stdout, stderr));
        root.Add(ContentVerb("command", "Run a component's context command on an object of a scene and save it: FILE OBJECT COMMAND", stdout, stderr));
        root.Add(ContentVerb("reset", "Reset a component of an object of a scene to its defaults and save it: FILE OBJECT COMPONENT", stdout, stderr));
        return root;
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        string[] parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= 16384 && height is >= 1 and <= 16384;
    }

    private static Command ContentVerb(string verb, string description, TextWriter stdout, TextWriter stderr)
    {
        var arguments = new Argument<string[]>("arguments") { Arity = ArgumentArity.ZeroOrMore };
        var command = new Command(verb, description) { arguments };
        command.SetAction(result =>
        {
            string[] rest = result.GetValue(arguments) ?? [];
            string[] all = new string[rest.Length + 1];
            all[0] = verb;
            rest.CopyTo(all, 1);
            return RunContentCommand(all, stdout, stderr);
        });
        return command;
    }

    private static int RunContentCommand(string[] args, TextWriter stdout, TextWriter stderr)
    {
        Core.Content.ContentTypes.RegisterAssembliesBeside(typeof(CommandLine).Assembly);
        return Core.Content.ContentCommands.Run(args, stdout, stderr);
    }
}
