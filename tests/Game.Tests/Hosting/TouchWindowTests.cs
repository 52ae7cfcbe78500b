/*
 * Starts the built game as a child process with a 600-frame playground run, plays a mouse drag
 * into its window through xdotool, and reads the player's final position from the game's log.
 * Output callbacks collect the log and signal that the scene has started; the test thread then
 * finds the window, sends input relative to its origin, and waits for the process to end by itself
 * before parsing. Without a display or xdotool the test is skipped instead of failing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Hosting;

/// <summary>
/// The playground in a real window with --touch: the mouse is one finger, so a drag on the left half of the
/// window pushes the stick and the character walks. The game logs where the character ended.
/// </summary>
[Collection(RealWindowCollection.Name)]
public partial class TouchWindowTests
{
    [SkippableFact]
    public void A_mouse_drag_on_the_sticks_half_of_the_window_walks_the_character()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        Skip.If(Run("xdotool", "version").Exit != 0, "xdotool is not installed.");

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "exec", GameProcess.GameDll, "--scene", "playground", "--touch", "--window", "640x360", "--frames", "600" })
            start.ArgumentList.Add(a);
        start.Environment["TARVO_DATA_DIR"] = GameProcess.ScratchDataFolder;
        var output = new System.Text.StringBuilder();
        using var started = new ManualResetEventSlim();
        using var game = new Process { StartInfo = start };
        DataReceivedEventHandler collect = (_, e) =>
        {
            // A null Data marks the end of a redirected stream, not a line of text.
            if (e.Data is null) return;
            // Standard output and standard error raise this handler from background threads,
            // possibly at once, and StringBuilder is not thread-safe.
            lock (output) output.AppendLine(e.Data);
            // The window opens before the scene loads; input sent earlier would land before the first frame.
            if (e.Data.Contains("Started in", StringComparison.Ordinal)) started.Set();
        };
        game.OutputDataReceived += collect;
        game.ErrorDataReceived += collect;
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            Assert.True(started.Wait(TimeSpan.FromMinutes(1)), "The game did not start its scene.");
            Thread.Sleep(1000);
            string window = "";
            // Polls for at most 120 rounds with 250 ms pauses, about 30 seconds plus the searches
            // themselves, and gives up early if the game exits.
            for (int i = 0; i < 120 && window.Length == 0 && !game.HasExited; i++)
            {
                window = Run("xdotool", "search", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Output.Split('\n')[0].Trim();
                if (window.Length == 0) Thread.Sleep(250);
            }
            Assert.True(window.Length > 0, "No game window appeared.");
            (int x, int y) = Origin(window);

            // Press low on the left half, push up by 50 pixels and hold: the stick forward, away from the camera.
            Run("xdotool", "mousemove", $"{x + 160}", $"{y + 260}");
            Thread.Sleep(200);
            Run("xdotool", "mousedown", "1");
            for (int i = 1; i <= 10; i++)
            {
                Run("xdotool", "mousemove", $"{x + 160}", $"{y + 260 - 5 * i}");
                Thread.Sleep(30);
            }
            Thread.Sleep(2500);
            Run("xdotool", "mouseup", "1");

            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)), "The game did not finish its frames.");
            // The timed overload can return before the redirected output is fully delivered; this
            // call without a timeout waits for the handlers to finish, so the log holds its last
            // lines.
            game.WaitForExit();
            string log;
            lock (output) log = output.ToString();
            Assert.True(game.ExitCode == 0, log);
            Match m = PlayerAt().Match(log);
            Assert.True(m.Success, "The game did not log the player's position:\n" + log);
            // Groups 1 to 3 are x, y and z. From a start at z = -6, the bound of -4.5 asks for
            // more than 1.5 units of forward travel.
            float z = float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            float px = float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            // The player starts at (0, 0.05, -6) facing +z.
            Assert.True(z > -4.5f && MathF.Abs(px) < 1f, "The character did not walk forward: " + m.Value);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    private static (int X, int Y) Origin(string window)
    {
        string geometry = Run("xdotool", "getwindowgeometry", "--shell", window).Output;
        // Multiline lets ^ match at the start of a line inside the output, and the optional minus
        // accepts a window placed left of or above the screen's origin.
        int Value(string key) => int.Parse(Regex.Match(geometry, "^" + key + "=(-?\\d+)", RegexOptions.Multiline).Groups[1].Value, CultureInfo.InvariantCulture);
        return (Value("X"), Value("Y"));
    }

    private static (int Exit, string Output) Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        try
        {
            using Process p = Process.Start(info)!;
            // Output is drained before waiting, because a child blocked on a full pipe would not
            // exit.
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the tool cannot be started; -1 is non-zero, so the
            // version check at the top of the test turns it into a skip.
            return (-1, "");
        }
    }

    [GeneratedRegex(@"Player at \((-?[\d.]+), (-?[\d.]+), (-?[\d.]+)\)")]
    private static partial Regex PlayerAt();
}
