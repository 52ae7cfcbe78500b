using System.Text.Json;
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Flow;

/// <summary>
/// Splits as a player sees them: the short tower climbed in a real window (Xvfb in CI) by a key
/// script, with a best run to race, the split under the clock in red when behind and green when
/// ahead, and the records keeping the best run's splits, the best segments and their sum.
/// </summary>
[Collection(RealWindowCollection.Name)]
public class SplitsWindowTests
{
    private const int Width = 960, Height = 540;

    // The best to race: straight up to the second section's landing, two seconds' rest there, on to the top.
    private static readonly (double, string)[] RestOnTheLanding = [(0.5, "down W"), (4.0, "up W"), (6.0, "down W"), (9.5, "up W"), (11, "quit")];

    // A second behind by the landing (a rest on the first floor just past the start line), a second ahead at the top;
    // F12 pictures the window while each split is up (they stay four seconds): the landing's about 1.4 s after it is
    // reached, the finish's about 1.3 s after it, so a start held back a moment for a slow read still pictures both.
    private static readonly (double, string)[] RestAtTheStart =
        [(1.5, "down W"), (2.45, "up W"), (3.45, "down W"), (7.0, "down F12"), (7.1, "up F12"), (10.3, "down F12"), (10.4, "up F12"), (10.5, "up W"), (11, "quit")];

    [SkippableFact]
    public void A_split_behind_the_best_shows_red_one_ahead_green_and_the_records_keep_the_best_segments()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        using var tower = new ShortTower();
        string data = tower.PathOf("data");
        string records = Path.Combine(data, "Saves", "records.json");
        string best = tower.PathOf("best.txt"), race = tower.PathOf("race.txt");
        File.WriteAllText(best, ShortTower.Script(RestOnTheLanding));
        File.WriteAllText(race, ShortTower.Script(RestAtTheStart));

        var (exit, output) = GameProcess.RunWithDataFolder(data, "--headless", "--content", tower.Content, "--scene", "tower", "--input-script", best);
        Assert.True(exit == 0, output);
        double[] bestSplits = Read(records).Splits;
        Assert.Equal(2, bestSplits.Length);

        (exit, output) = GameProcess.RunWithDataFolder(data, "--content", tower.Content, "--scene", "tower", "--window", $"{Width}x{Height}", "--frames", "900", "--input-script", race);
        Assert.True(exit == 0, output);
        string[] shots = [.. Directory.EnumerateFiles(Path.Combine(data, "Screenshots"), "*.png").Order(StringComparer.Ordinal)];
        Assert.True(shots.Length == 2, output);

        (int green, int red) = SplitColours(PngImage.Load(shots[0]));
        Assert.True(red > 40 && green < red / 8, $"The split at the second section's floor, a second behind, is not red: {red} red and {green} green pixels under the clock ({shots[0]}).");
        (green, red) = SplitColours(PngImage.Load(shots[1]));
        Assert.True(green > 40 && red < green / 8, $"The finish, a second ahead, is not green: {green} green and {red} red pixels under the clock ({shots[1]}).");

        // A new best: its splits are the ones to beat now; the best segments are the first run's first and this run's second.
        (double bestTime, double[] splits, double[] segments, double sum) = Read(records);
        Assert.Equal(2, splits.Length);
        Assert.InRange(splits[0] - bestSplits[0], 0.8, 1.2);
        Assert.InRange(bestSplits[1] - splits[1], 0.8, 1.2);
        Assert.Equal(splits[1], bestTime, 6);
        Assert.Equal([bestSplits[0], splits[1] - splits[0]], segments, (a, b) => Math.Abs(a - b) < 1e-6);
        Assert.Equal(segments[0] + segments[1], sum, 6);
        Assert.True(sum < bestTime - 0.8, $"The sum of best segments {sum} is not under the best time {bestTime}.");
    }

    private static (double BestTime, double[] Splits, double[] Segments, double Sum) Read(string records)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(records));
        JsonElement tower = doc.RootElement.GetProperty("towers").GetProperty("tower");
        static double[] Array(JsonElement e) => [.. e.EnumerateArray().Select(v => v.GetDouble())];
        return (tower.GetProperty("bestTimeSeconds").GetDouble(), Array(tower.GetProperty("splits")), Array(tower.GetProperty("bestSegments")),
            tower.GetProperty("sumOfBestSeconds").GetDouble());
    }

    /// <summary>Strongly green and strongly red pixels in the line under the clock, where a split is shown (nothing in the short tower's scenery is either).</summary>
    private static (int Green, int Red) SplitColours(PngImage shot)
    {
        int green = 0, red = 0;
        for (int y = (int)(0.14f * shot.Height); y < (int)(0.195f * shot.Height); y++)
            for (int x = (int)(0.3f * shot.Width); x < (int)(0.7f * shot.Width); x++)
            {
                var (r, g, b) = shot[x, y];
                if (g > 0.7f && g - r > 0.3f && g - b > 0.25f) green++;
                if (r > 0.7f && r - g > 0.3f && r - b > 0.3f) red++;
            }
        return (green, red);
    }
}
