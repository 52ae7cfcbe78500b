using Tarvo.Game.Saves;
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Flow;

/// <summary>
/// The best run's ghost as a player sees it: the same run on the short tower pictured twice in a real
/// window (Xvfb in CI), with the ghost setting on and off; the pictures differ only where the ghost is.
/// </summary>
[Collection(RealWindowCollection.Name)]
public class GhostWindowTests
{
    private const int Width = 960, Height = 540;

    [SkippableFact]
    public void The_ghost_is_drawn_ahead_of_a_slower_player_and_only_with_its_setting_on()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        using var tower = new ShortTower();
        string best = tower.PathOf("best.txt"), race = tower.PathOf("race.txt");
        File.WriteAllText(best, ShortTower.Script((0.5, "down W"), (8, "up W"), (9, "quit")));
        // A second's rest just past the start line: the ghost is a second's walk ahead, up the first ramp, when F12 pictures the window.
        // The first two and a half seconds leave time for the sections to be read, so both runs leave the start on the same frame.
        File.WriteAllText(race, ShortTower.Script((2.5, "down W"), (3.45, "up W"), (4.45, "down W"), (5.2, "down F12"), (5.3, "up F12"), (5.5, "quit")));
        string on = tower.PathOf("on"), off = tower.PathOf("off");
        var (exit, output) = GameProcess.RunWithDataFolder(on, "--headless", "--content", tower.Content, "--scene", "tower", "--input-script", best);
        Assert.True(exit == 0, output);
        Assert.True(File.Exists(Path.Combine(on, "Saves", "Ghosts", "tower.ghost")), output);
        // The same saves, the ghost switched off.
        Directory.CreateDirectory(Path.Combine(off, "Saves", "Ghosts"));
        foreach (string file in new[] { "records.json", Path.Combine("Ghosts", "tower.ghost") })
            File.Copy(Path.Combine(on, "Saves", file), Path.Combine(off, "Saves", file));
        new UserSaves(new Core.Diagnostics.Log(), Path.Combine(off, "settings.json"), Path.Combine(off, "Saves", "records.json")).Settings.Save(new GameSettings { Ghost = false });

        (PngImage with, string endedOn) = Picture(tower, on, race);
        (PngImage without, string endedOff) = Picture(tower, off, race);
        Assert.True(endedOn == endedOff, $"The two runs went out of step (a section read late?): {endedOn} with the ghost, {endedOff} without.");

        // Where the two differ: a figure's worth of pixels, bluer with the ghost, all in one place ahead of the player.
        int differ = 0, minX = Width, maxX = 0, minY = Height, maxY = 0;
        double bluer = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var (r1, g1, b1) = with[x, y];
                var (r0, g0, b0) = without[x, y];
                if (Math.Abs(r1 - r0) + Math.Abs(g1 - g0) + Math.Abs(b1 - b0) < 0.06f) continue;
                differ++;
                bluer += (b1 - r1) - (b0 - r0);
                (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
            }
        Assert.True(differ > 300, $"With the ghost on only {differ} pixels differ from the picture without it.");
        Assert.True(bluer / differ > 0.05, $"The {differ} pixels the ghost changed are on average {bluer / differ:0.000} bluer, not the ghost's pale blue.");
        Assert.True(maxX - minX < Width / 4 && maxY - minY < Height / 2, $"The pixels that differ span ({minX}, {minY}) to ({maxX}, {maxY}), not one figure.");
        Assert.InRange((minX + maxX) / 2, Width / 3, Width * 2 / 3);
        // Up the ramp ahead: above the player, who stands in the lower middle of the view.
        Assert.True(maxY < Height / 2, $"The ghost's pixels reach down to row {maxY}, not ahead of the player.");
    }

    /// <summary>The window's picture at the script's F12, and where the player ended (the game says so after a run of set length).</summary>
    private static (PngImage Picture, string Ended) Picture(ShortTower tower, string data, string script)
    {
        var (exit, output) = GameProcess.RunWithDataFolder(data, "--content", tower.Content, "--scene", "tower", "--window", $"{Width}x{Height}", "--frames", "600", "--input-script", script);
        Assert.True(exit == 0, output);
        string[] shots = [.. Directory.EnumerateFiles(Path.Combine(data, "Screenshots"), "*.png")];
        Assert.True(shots.Length == 1, output);
        var ended = System.Text.RegularExpressions.Regex.Match(output, @"Player at \([^)]*\)");
        Assert.True(ended.Success, output);
        return (PngImage.Load(shots[0]), ended.Value);
    }
}
